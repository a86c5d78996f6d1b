namespace Korvane.Engine;

/// <summary>The persistent data folder (writable, per application) and the built-in data folder (read-only, shipped).</summary>
public sealed class Folders
{
    public Folders(string persistentDataPath, string builtinDataPath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        BuiltinDataPath = Path.GetFullPath(builtinDataPath);
    }

    public string PersistentDataPath { get; }

    public string BuiltinDataPath { get; }

    public string CachePath => Path.Combine(PersistentDataPath, "cache");

    /// <summary>
    /// The folders of an application: <paramref name="dataDir"/> when given, else
    /// <c>$XDG_DATA_HOME/korvane/&lt;id&gt;</c> (default <c>~/.local/share</c>); the built-in
    /// folder is <paramref name="builtinDir"/> or <c>data/</c> beside the executable.
    /// </summary>
    public static Folders ForApplication(string applicationId, string? dataDir = null, string? builtinDir = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationId);
        if (applicationId.IndexOfAny(['/', '\\', '\0']) >= 0 || applicationId is "." or "..")
        {
            throw new ArgumentException($"Not a usable application id: {applicationId}", nameof(applicationId));
        }

        var persistent = dataDir;
        if (string.IsNullOrEmpty(persistent))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            persistent = Path.Combine(baseDir, "korvane", applicationId);
        }

        var builtin = string.IsNullOrEmpty(builtinDir) ? Path.Combine(AppContext.BaseDirectory, "data") : builtinDir;
        return new Folders(persistent, builtin);
    }

    /// <summary>
    /// Why a folder named on a command line cannot be used as one: something that is not a folder
    /// is there. Null when it is a folder or can be made.
    /// </summary>
    public static string? Problem(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        var kind = RegularFile.KindOf(folder);
        return kind is FileKind.None or FileKind.Directory ? null : $"is {RegularFile.Describe(kind)}, not a folder";
    }

    public void EnsureCreated() => Directory.CreateDirectory(PersistentDataPath);
}
