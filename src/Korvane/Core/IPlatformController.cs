namespace Korvane.Core;

/// <summary>The AR platform: started once at start-up, which then waits until it runs.</summary>
public interface IPlatformController
{
    bool IsPlatformRunning { get; }

    void StartPlatform();
}
