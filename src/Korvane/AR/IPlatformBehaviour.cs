namespace Korvane.AR;

/// <summary>The tracking platform as a whole: the adapter, and the platform controller forwarding to it.</summary>
public interface IPlatformBehaviour
{
    bool IsPlatformInitialized { get; }

    bool IsPlatformRunning { get; }

    bool IsPlatformEnabled { get; }

    void InitializePlatform();

    void EnablePlatform(bool enable);

    void ResetPlatform();
}
