using System.Diagnostics;
using System.Globalization;
using Korvane.App;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Loading;
using Korvane.Platform.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player.Demo;
using Korvane.Player.Scripts;
using Korvane.UI;
using Korvane.Player.Watch;

namespace Korvane.Player;

/// <summary>
/// One run of the player: the application (or the demonstration) in a window or headless, ended
/// by the window, a quit, the frame count, <c>--until running</c> or the end of a script.
/// </summary>
internal sealed class PlayerSession
{
    internal const float HeadlessStep = 1f / 60f;

    /// <summary>How long a headless demonstration runs when no frame count is given: ten seconds of its time.</summary>
    internal const int HeadlessDemoFrames = 600;

    private readonly PlayerOptions _options;
    private World _world = null!;
    private DeviceWorld? _deviceWorld;
    private SimulatedBackend? _device;
    private ScriptRunner? _runner;
    private ContentWatch? _watch;
    private Platform.Links.LinkListener? _links;
    private int? _exitCode;

    public PlayerSession(PlayerOptions options) => _options = options;

    public int Run()
    {
        var folders = Folders.ForApplication(AppIdentity.Default.ApplicationId, _options.DataDir, _options.BuiltinDir);
        var application = Engine.Application.Open(Identity, folders);
        var fileLog = new RollingFileLogSink(Path.Combine(folders.PersistentDataPath, "logs")) { Minimum = _options.Verbose ? LogLevel.Debug : LogLevel.Info };
        Log.AddSink(fileLog);
        try
        {
            var settings = ServerSettingsAsset.Load(folders.BuiltinDataPath);
            if (!settings.ApplyCommandLine(_options.ContentUrl, _options.ServerMode, out var error))
            {
                Console.Error.WriteLine($"korvane-player: {error}");
                return PlayerCommand.BadArguments;
            }

            var demo = _options.Demo || ShowsDemonstrationInstead(folders, settings);
            if (!demo && !ChooseDeviceWorld(folders))
            {
                return PlayerCommand.Failure;
            }

            return _options.Headless ? RunHeadless(application, settings, demo) : RunWindowed(application, settings, demo);
        }
        finally
        {
            _runner?.Dispose();
            _watch?.Dispose();
            _links?.Dispose();
            Log.RemoveSink(fileLog);
        }
    }

    private static AppIdentity Identity =>
#if DEBUG
        AppIdentity.Default with { IsDebug = true };
#else
        AppIdentity.Default;
#endif

    /// <summary>
    /// Without application data at hand (none built in, no content server) and nothing asked of
    /// an application, the player shows its demonstration rather than a start-up that must fail.
    /// </summary>
    private bool ShowsDemonstrationInstead(Folders folders, ServerSettingsAsset settings)
    {
        if (_options.UntilRunning || _options.Script is not null || MainScene.HasBuiltinData(folders, settings) || !string.IsNullOrEmpty(settings.BaseAddress))
        {
            return false;
        }

        Log.Info($"[Player] No application data in {folders.BuiltinDataPath} and no content server; showing the demonstration");
        return true;
    }

    /// <summary>The room of the simulated device: the command line's, the built-in folder's, or a plain one.</summary>
    private bool ChooseDeviceWorld(Folders folders)
    {
        if (_options.DeviceWorld is { } given)
        {
            _deviceWorld = given;
            Log.Info("[Player] The simulated device is in the room given by --device-world");
            return true;
        }

        _deviceWorld = DeviceWorlds.Builtin(folders.BuiltinDataPath, out var source, out var error);
        if (_deviceWorld is null)
        {
            Log.Error($"[Player] The built-in device world cannot be used: {error}");
            return false;
        }

        Log.Info("[Player] The simulated device is in " + source);
        return true;
    }

    private void Build(ServerSettingsAsset settings, bool demo, bool windowed, IInputSource? windowInput, Action<IInputSource> useInput)
    {
        // Content's rigid bodies collide and rest on what they meet.
        Platform.Simulation.PhysicsWorld.Attach(_world);
        if (demo)
        {
            var scene = DemoScene.Build(_world, paintBackground: windowed);
            DemoInterface.Build(_world, scene);
        }
        else
        {
            _device = new SimulatedBackend(_deviceWorld!);
            var app = BuildApplication(_world, settings, _device, windowed, _options.Camera);
            _watch = _options.Watch ? new ContentWatch(_world) : null;
            if (!windowed && _options.Script is null)
            {
                WarnOfFirstRunPrompts(app);
            }
        }

        if (_options.Script is { } steps)
        {
            var input = new ScriptedInput(_world, windowInput);
            useInput(input);
            _runner = new ScriptRunner(_world, steps, input, windowed, _options.ScriptLimit);
        }

        // After the script's own check, so that a step finished in this frame is seen in it.
        _world.AfterUpdates.AddListener(CheckEnd);
        // The link this player was opened with, and those later players hand over, come as the
        // desktop's links do: through the deep-link receiver, which keeps them until start-up runs.
        if (!demo)
        {
            _links = DesktopLinks.Listen(_world, _options);
            if (_options.DeepLink is { } link)
            {
                Log.Info("[Player] Opened with a deep link: " + Log.Url(link));
                Platform.Links.DeepLinkReceiver.For(_world).Activate(link);
            }
        }
    }

    /// <summary>
    /// A first start waits for its prompts to be answered; a headless run without a script has no
    /// one to answer them, so it says what it is waiting for.
    /// </summary>
    private static void WarnOfFirstRunPrompts(AppManager app)
    {
        if (app.AppUI is not AppUIController ui)
        {
            return;
        }

        const string Hint = "which a headless run without a script cannot do: script the taps, or use a data folder (--data-dir) where they were answered";
        ui.OnOnBoardingOpened.AddListener(() => Log.Warning("[Player] Start-up waits for the first-run instructions to be closed, " + Hint));
        ui.OnBirthdateOpened.AddListener(() => Log.Warning("[Player] Start-up waits for the birth date to be given, " + Hint));
        if (app.Message is MessageController messages)
        {
            messages.OnShowMessage.AddListener(() =>
            {
                if (!app.IsRunning)
                {
                    Log.Warning($"[Player] Start-up waits for the message \"{messages.Title?.Content}\" to be answered, " + Hint);
                }
            });
        }
    }

    /// <summary>
    /// The application's side of a run: the simulated device in its room (flown from the window in
    /// windowed runs), then the main scene.
    /// </summary>
    internal static AppManager BuildApplication(World world, ServerSettingsAsset settings, DeviceWorld room, bool windowed, CameraInput? camera = null) =>
        BuildApplication(world, settings, new SimulatedBackend(room), windowed, camera);

    private static AppManager BuildApplication(World world, ServerSettingsAsset settings, SimulatedBackend backend, bool windowed, CameraInput? camera)
    {
        if (windowed)
        {
            // Fed at the start of the frame before the tracking session hears it, so a move of
            // the mouse is in this frame's poses and picture.
            var controller = new DeviceController(backend);
            world.BeginFrame.AddListener(() => controller.Feed(DeviceControls(world), world.Time.UnscaledDelta));
        }

        static void Outlines(World w) => new SceneObject("Tracking Outlines", w).AddComponent<OutlineToggle>();
        Outlines(world);

        TrackingSession.For(world).Backend = camera?.Backend(backend) ?? backend;
        var app = MainScene.Build(world, settings);
        ApplicationReload.KeepOnReload(world, Outlines);
        return app;
    }

    /// <summary>
    /// The window's device controls this frame. While content is placed on a surface the wheel
    /// pinches it (the input model makes two fingers of it), so it does not move the device too.
    /// </summary>
    internal static DeviceControlInput DeviceControls(World world)
    {
        var input = DeviceControlInput.From(world.Input);
        return input.Wheel != 0f && world.FindFirst<ContentManager>() is { IsAnyContentPlaced: true } ? input with { Wheel = 0f } : input;
    }

    /// <summary>
    /// One headless frame of an application: held until its time on the clock comes (or work of
    /// another thread arrives), so that time-outs counted in frame time mean seconds.
    /// </summary>
    internal static void TickOnClock(World world, Stopwatch clock, int frame)
    {
        var due = TimeSpan.FromSeconds(frame * (double)HeadlessStep);
        for (var left = due - clock.Elapsed; left > TimeSpan.Zero && world.MainThread.Pending == 0; left = due - clock.Elapsed)
        {
            world.MainThread.WaitForPost(left);
        }

        world.Tick(HeadlessStep);
    }

    private void CheckEnd()
    {
        if (_exitCode is not null)
        {
            return;
        }

        var app = _world.FindFirst<AppManager>(includeInactive: true);
        if (app is { DidStartupFail: true })
        {
            Log.Error("[Player] Start-up failed: no application data");
            End(PlayerCommand.Failure);
        }
        else if (_runner?.ExitCode is { } scripted)
        {
            End(scripted);
        }
        else if (_options.UntilRunning && app is { IsRunning: true })
        {
            Log.Info("[Player] The application is running");
            End(PlayerCommand.Success);
        }
    }

    private void End(int code)
    {
        _exitCode = code;
        _world.Application.Quit();
    }

    /// <summary>The exit code once the loop has ended: a script or a wait for running that did not finish is a failure.</summary>
    private int Outcome(int frames)
    {
        if (_exitCode is { } code)
        {
            return code;
        }

        if (_runner is not null)
        {
            Log.Error($"[Player] The script did not finish ({_runner.Progress} after {frames.ToString(CultureInfo.InvariantCulture)} frames)");
            return PlayerCommand.Failure;
        }

        if (_options.UntilRunning)
        {
            Log.Error($"[Player] The application did not reach running in {frames.ToString(CultureInfo.InvariantCulture)} frames");
            return PlayerCommand.Failure;
        }

        return PlayerCommand.Success;
    }

    private int RunHeadless(Engine.Application application, ServerSettingsAsset settings, bool demo)
    {
        _world = new World(new WorldOptions { Application = application, ScreenWidth = _options.Width, ScreenHeight = _options.Height });
        Build(settings, demo, windowed: false, windowInput: null, input => _world.InputSource = input);
        var frames = _options.Frames;
        if (demo && frames is null)
        {
            // The demonstration waits for nobody: without a window to close it would never end.
            frames = HeadlessDemoFrames;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] The demonstration runs headless for {frames} frames (--frames N for another count)"));
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _world.MainThread.Post(_world.Application.Quit);
        };

        // An application talks to real servers and files: its frames keep to the clock so that
        // time-outs counted in frame time mean seconds. The demonstration has nothing to wait for.
        var clock = Stopwatch.StartNew();
        var n = 0;
        while ((frames is null || n < frames) && !_world.Application.IsQuitting)
        {
            if (demo)
            {
                _world.Tick(HeadlessStep);
            }
            else
            {
                TickOnClock(_world, clock, n);
            }

            n++;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] Headless run of {n} frames done at {_world.Time.Elapsed:0.###} s of game time"));
        return Outcome(n);
    }

    private int RunWindowed(Engine.Application application, ServerSettingsAsset settings, bool demo)
    {
        var clock = Stopwatch.StartNew();
        _world = new World(new WorldOptions { Application = application, ScreenWidth = _options.Width, ScreenHeight = _options.Height, RealtimeClock = () => clock.Elapsed.TotalSeconds });
        using var host = new WindowHost(_options.Width, _options.Height, "Korvane") { TargetFps = _options.Fps };
        host.AddExtension(new FirstFrameClock(host, FirstFrameClock.SinceProcessStart()));
        host.Attach(_world);
        Build(settings, demo, windowed: true, host.WindowInput, input => host.InputSource = input);
        if (_device is not null)
        {
            // The simulated device draws its camera picture on the window's GPU.
            host.AddExtension(new GpuRoomPicture(host, _device));
        }

        // Colouring pages are rectified on the window's GPU too.
        host.AddExtension(new GpuRectification(host, _world));
        // Recordings draw the view on the window's GPU too.
        var recorder = new GpuViewRecorder(host);
        host.AddExtension(recorder);
        _world.Services.Set<Platform.Video.IViewRecorder>(recorder);

        host.Run(_world, _options.Frames, _options.Screenshot);
        if (_options.Screenshot is not null)
        {
            Console.WriteLine($"Screenshot written to {Path.GetFullPath(_options.Screenshot)}");
        }

        ReportFrames(host, _options.FrameTimes);
        return Outcome(_world.Time.FrameCount);
    }

    private static void ReportFrames(WindowHost host, string? path)
    {
        if (host.WorkTimes.Count == 0)
        {
            return;
        }

        var work = host.WorkTimes.Skip(Math.Min(10, host.WorkTimes.Count - 1)).Order().ToArray();
        var intervals = host.Intervals.Skip(Math.Min(10, Math.Max(0, host.Intervals.Count - 1))).Order().ToArray();
        var median = work[work.Length / 2];
        var interval = intervals.Length > 0 ? intervals[intervals.Length / 2] : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] {host.WorkTimes.Count} frames: median frame work {median:0.00} ms, median frame interval {interval:0.00} ms"));
        if (path is not null)
        {
            var lines = host.WorkTimes.Select((w, i) => string.Create(CultureInfo.InvariantCulture, $"{i}\t{w:0.000}\t{(i > 0 && i - 1 < host.Intervals.Count ? host.Intervals[i - 1] : 0):0.000}"));
            var full = Path.GetFullPath(path);
            var temporary = full + ".tmp";
            File.WriteAllLines(temporary, ["frame\twork_ms\tinterval_ms", .. lines]);
            File.Move(temporary, full, overwrite: true);
        }
    }
}
