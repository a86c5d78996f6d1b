namespace Korvane.AR;

/// <summary>The tracking platform as a whole: the adapter, and the platform controller forwarding to it.</summary>
public interface IPlatformBehaviour
{
    bool IsPlatformInitialized { get; }

    bool IsPlatformRunning { get; }

    bool IsPlatformEnabled { get; }

    /// <summary>Initialising ended with an error, so the platform will not run; false for an adapter that cannot tell.</summary>
    bool IsInitializationFailed => false;

    void InitializePlatform();

    void EnablePlatform(bool enable);

    void ResetPlatform();
}
