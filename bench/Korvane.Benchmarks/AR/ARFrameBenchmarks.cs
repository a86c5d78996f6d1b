/*
 * Times one world tick of the AR side against a simulated device. Setup builds the world on
 * temporary folders, gives its tracking session the simulated backend, puts the room's dataset
 * into the cache, wires the AR controllers and then steps the start-up through Until, which ticks
 * the world while it waits. It ends by running the benchmark method itself ten times, so measuring
 * begins with tracking settled. Cleanup stops the shared request loader and removes the folders.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.AR;
using Korvane.Benchmarks.Tracking;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Benchmarks.AR;

/// <summary>
/// What the AR side adds to a frame: one <see cref="World.Tick"/> with the AR manager, its four
/// trackers, the platform and camera controllers and their adapters over the simulated session,
/// a target set of 20 targets enabled, 3 of them in view, the device swaying over the table so
/// that every pose changes. The camera picture is not drawn (see the tracking benchmarks).
/// </summary>
[MemoryDiagnoser]
public class ARFrameBenchmarks
{
    private BenchRoom _room = null!;
    private string _folder = null!;
    private World _world = null!;
    private SimulatedBackend _backend = null!;
    private ARManager _ar = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _room = new BenchRoom();
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench-ar-" + Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "builtin"));
        Directory.CreateDirectory(folders.BuiltinDataPath);
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        _world = new World(new WorldOptions { Application = application });
        _backend = new SimulatedBackend(_room.World);
        TrackingSession.For(_world).Backend = _backend;

        // The dataset is in the cache already, so that enabling the set needs no server.
        var requests = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        if (!settings.ApplyCommandLine("http://127.0.0.1:9", "pub", out var error))
        {
            throw new InvalidOperationException(error);
        }

        requests.ServerSettings = settings;
        // The "pub" folder repeats the argument given to ApplyCommandLine, and "sets" with the
        // file name "pages" repeats the FilePath of the set built below. Change them together, or
        // the copied dataset no longer lies where the set points.
        var cached = Path.Combine(folders.CachePath, "app", "v1-0", "pub", "sets");
        Directory.CreateDirectory(cached);
        foreach (var ext in new[] { ".xml", ".dat" })
        {
            File.Copy(Path.ChangeExtension(_room.DatasetPath, ext), Path.Combine(cached, "pages" + ext));
            // The key is the set's FilePath plus the extension, and the value 1 equals its
            // FileVersion.
            application.Preferences.SetInt("sets/pages" + ext, 1);
        }

        _ar = BuildAR();
        // These two manager steps run from the world's AfterUpdates event, so every Tick includes
        // their cost. Positions are updated before the content attached to them.
        _world.AfterUpdates.AddListener(() =>
        {
            _ar.UpdateTrackablePositions();
            _ar.UpdateAttachedContent();
        });
        var set = new CollectionDefinition
        {
            Id = "pages",
            Name = "pages",
            DatasetFile = new FileDefinition { FilePath = "sets/pages", FileVersion = 1 },
            Targets = [.. Enumerable.Range(0, BenchRoom.Targets).Select(i => new TargetDefinition { Id = $"page_{i}", Name = $"page_{i}" })],
        };
        _ar.HandleDataLoaded(new AppData { Settings = new AppSettings(), Collections = [set] });
        _ar.Platform!.StartPlatform();
        // The app-started and toggled calls below come after the platform reports that it is
        // running, which can take several ticks.
        Until(() => _ar.Platform.IsPlatformRunning);
        _ar.HandleAppStarted();
        _ar.HandleAppToggled(true);
        var targetSet = _ar.GetTargetSetBehaviour("pages")!;
        targetSet.EnableInstance();
        // Waits for the exact number of targets in view, not just for an enabled set, since
        // tracking may need further frames to find them.
        Until(() => targetSet.IsEnabled && _ar.TrackedTargets.Count == BenchRoom.InView);
        if (TrackingSession.For(_world).Camera?.Background is { } background)
        {
            background.Enabled = false;
        }

        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        // Checked again after the ten swaying frames: if the movement lost a target or stopped the
        // manager, setup fails instead of timing a different workload.
        if (_ar.TrackedTargets.Count != BenchRoom.InView || !_ar.IsRunning)
        {
            throw new InvalidOperationException($"{_ar.TrackedTargets.Count} targets are tracked, not {BenchRoom.InView}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loader belongs to a shared instance that outlives this class, so it is stopped
        // before the folder holding its cache is deleted.
        RequestController.Instance.StopLoader();
        _room.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The AR manager's frame (search timer, hint), the trackers, the adapters and the session with 3 of 20 targets seen.</summary>
    [Benchmark]
    public int Tick()
    {
        _frame++;
        var start = BenchRoom.Start;
        // The offset is taken from the fixed start pose, not from the last one, so the device
        // never drifts. It stays within 0.02 either side in X and repeats about every 126 frames;
        // at frame 10 it is 0.02 × sin(0.5), about 0.0096.
        _backend.Device.SetPose(start with { Position = start.Position + new Vector3(0.02f * MathF.Sin(_frame * 0.05f), 0f, 0f) });
        _world.Tick(1f / 60f);
        return _world.Time.FrameCount;
    }

    private void Until(Func<bool> condition)
    {
        // The condition is tested before the first tick, so one that already holds costs no frame.
        // One that never holds gets 601 ticks (i from 0 to 600) and then throws.
        for (var i = 0; !condition(); i++)
        {
            if (i > 600)
            {
                throw new InvalidOperationException("the AR side did not start");
            }

            _world.MainThread.WaitForPost(TimeSpan.FromMilliseconds(5));
            _world.Tick(1f / 60f);
        }
    }

    /// <summary>The AR part of the player's main scene.</summary>
    private ARManager BuildAR()
    {
        var camera = new SceneObject("ARCamera", _world).AddComponent<Camera>();
        camera.IsMain = true;
        // Puts each controller on a scene object of its own, named after the component's type.
        T Controller<T>()
            where T : Component, new() => new SceneObject(typeof(T).Name, _world).AddComponent<T>();
        var platform = Controller<PlatformController>();
        platform.DeviceCamera = camera;
        var manager = Controller<ARManager>();
        manager.DeviceCamera = camera;
        manager.Platform = platform;
        manager.Hardware = Controller<HardwareController>();
        manager.ImageTracker = Controller<ImageTracker>();
        manager.DeviceTracker = Controller<DeviceTracker>();
        manager.SurfaceTracker = Controller<SurfaceTracker>();
        manager.FaceTracker = Controller<FaceTracker>();
        manager.SurfaceTracker.ArCamera = camera;
        // Connected here, before Setup calls StartPlatform, so that the manager hears the first
        // enabled event.
        platform.OnPlatformEnabled.AddListener(manager.HandlePlatformEnabled);
        platform.OnPlatformDisabled.AddListener(manager.HandlePlatformDisabled);
        return manager;
    }
}
