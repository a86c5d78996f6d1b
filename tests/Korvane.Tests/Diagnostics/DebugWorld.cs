using Korvane.App;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Diagnostics;

/// <summary>
/// A debug controller with its overlay in a headless world with its own folders and a request
/// controller started in "dev"; the main scene (index 0) counts how often it is built. Presses of
/// the pointer are queued with <see cref="Tap"/>; the log switch is recorded, not thrown, so the
/// process's log stays on for the other tests.
/// </summary>
public sealed class DebugWorld : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Taps _taps = new();

    public DebugWorld(bool debugBuild = false, Action<Preferences>? preferences = null)
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        Application = Engine.Application.Open(AppIdentity.Default with { IsDebug = debugBuild }, folders);
        preferences?.Invoke(Application.Preferences);
        World = new World(new WorldOptions { Application = Application, ScreenWidth = 1280, ScreenHeight = 720 });
        World.InputSource = _taps;
        Requests = new SceneObject("RequestController", World).AddComponent<RequestController>();
        var settings = new ServerSettingsAsset();
        Assert.True(settings.ApplyCommandLine(null, "dev", out var error), error);
        Requests.ServerSettings = settings;
        SceneCatalog.For(World).Register(0, _ => Builds++);

        Controller = new SceneObject("DebugController", World).AddComponent<DebugController>();
        Controller.Requests = Requests;
        Controller.LogOutput = LogSwitch.Add;
        DebugOverlay.Build(Controller);
    }

    public Engine.Application Application { get; }

    public World World { get; }

    public RequestController Requests { get; }

    public DebugController Controller { get; }

    /// <summary>How often the main scene was built again.</summary>
    public int Builds { get; private set; }

    /// <summary>Every throw of the log switch, in order.</summary>
    public List<bool> LogSwitch { get; } = [];

    public string PersistentPath => Application.Folders.PersistentDataPath;

    public void Tick(int frames = 1, float dt = Ticking.FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(dt);
        }
    }

    /// <summary>Presses and lets go, <paramref name="count"/> times, a frame each, then waits out the gesture.</summary>
    public void Tap(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _taps.Down = true;
            Tick();
            _taps.Down = false;
            Tick();
        }

        Tick(120);
    }

    public void Dispose() => _folder.Dispose();

    private sealed class Taps : IInputSource
    {
        public bool Down { get; set; }

        public InputFrame Poll() => new() { PointerPosition = new System.Numerics.Vector2(640, 360), PointerButtons = Down ? 1 : 0 };
    }
}
