namespace Korvane.Diagnostics;

/// <summary>The developer operations that data and content may ask for.</summary>
public interface IDebugController
{
    /// <summary>Clears the caches, deletes the saved data and reloads the application.</summary>
    void ResetApp();

    /// <summary>Reloads the application.</summary>
    void RestartApp();
}
