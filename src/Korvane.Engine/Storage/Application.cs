namespace Korvane.Engine;

/// <summary>
/// The running application: identity, folders, preferences, and the operating system's pause,
/// resume and quit signals.
/// </summary>
public sealed class Application
{
    /// <summary>An application with preferences in memory and folders under the system's temporary folder (tests, tools).</summary>
    public Application()
        : this(AppIdentity.Default, new Folders(Path.Combine(Path.GetTempPath(), "korvane-memory"), Path.Combine(AppContext.BaseDirectory, "data")), new Preferences())
    {
    }

    public Application(AppIdentity identity, Folders folders, Preferences preferences)
    {
        Identity = identity;
        Folders = folders;
        Preferences = preferences;
    }

    /// <summary>An application whose preferences live in <c>prefs.json</c> of its persistent folder.</summary>
    public static Application Open(AppIdentity identity, Folders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        folders.EnsureCreated();
        return new Application(identity, folders, new Preferences(Path.Combine(folders.PersistentDataPath, "prefs.json")));
    }

    public AppIdentity Identity { get; }

    public Folders Folders { get; }

    public Preferences Preferences { get; }

    public bool IsPaused { get; private set; }

    public bool IsQuitting { get; private set; }

    /// <summary>True when paused, false when resumed; components hear it as OnApplicationPause.</summary>
    public Event<bool> Paused { get; } = new();

    public Event Quitting { get; } = new();

    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    /// <summary>Asks the host to end the run; components hear OnApplicationQuit and preferences are saved.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting.Invoke();
    }

    private void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Paused.Invoke(paused);
    }
}
