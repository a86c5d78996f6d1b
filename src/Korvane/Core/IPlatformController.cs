namespace Korvane.Core;

/// <summary>The AR platform: started once at start-up, which then waits until it runs or has failed.</summary>
public interface IPlatformController
{
    bool IsPlatformRunning { get; }

    /// <summary>
    /// Initialising the platform ended with an error, so it will not run: start-up stops waiting
    /// for it. A platform that cannot tell answers false.
    /// </summary>
    bool HasPlatformFailed => false;

    void StartPlatform();
}
