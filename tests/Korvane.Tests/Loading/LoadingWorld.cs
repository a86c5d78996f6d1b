using System.Runtime.CompilerServices;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// A world with its own persistent and built-in folders, a request controller pointed at a
/// content address, and ways to tick it until something has happened.
/// </summary>
public sealed class LoadingWorld : IDisposable
{
    public const float FrameTime = Ticking.FrameTime;

    public LoadingWorld(string? contentUrl = null, string serverMode = "pub", bool debugBuild = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "korvane-tests", Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(Folder, "persistent"), Path.Combine(Folder, "builtin"));
        Directory.CreateDirectory(folders.BuiltinDataPath);
        var identity = AppIdentity.Default with { IsDebug = debugBuild };
        Application = Engine.Application.Open(identity, folders);
        World = new World(new WorldOptions { Application = Application });
        Controller = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        Assert.True(settings.ApplyCommandLine(contentUrl, serverMode, out var error), error);
        Controller.ServerSettings = settings;
    }

    public string Folder { get; }

    public Engine.Application Application { get; }

    public World World { get; }

    public RequestController Controller { get; }

    public Preferences Preferences => Application.Preferences;

    /// <summary>The cache folder of the key prefix and the current server mode.</summary>
    public string CacheFolder => Path.Combine(Application.Folders.CachePath, "app", "v1-0", RequestController.GetServerMode());

    public string Cached(string relative) => Path.Combine(CacheFolder, relative);

    public void Tick(int frames = 1, float dt = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(dt);
        }
    }

    /// <summary>
    /// Ticks (waiting briefly for transfers between frames) until the condition holds. Frames last
    /// <paramref name="dt"/>, or as long as they really took when none is given (so that stall
    /// limits, counted in frame time, follow the clock).
    /// </summary>
    public void TickUntil(Func<bool> condition, float? dt = FrameTime, [CallerArgumentExpression(nameof(condition))] string awaited = "") =>
        World.TickUntil(condition, awaited, dt);

    /// <summary>Ticks until the controller's run has ended.</summary>
    public void RunLoader() => TickUntil(() => !Controller.IsRunning, awaited: "the request controller's run to end");

    /// <summary>Every file under the persistent folder, relative to it.</summary>
    public List<string> PersistentFiles()
    {
        var root = Application.Folders.PersistentDataPath;
        return Directory.Exists(root)
            ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToList()
            : [];
    }

    public void Dispose()
    {
        Controller.StopLoader();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
