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
    private BenchRoom room = null!;
    private string folder = null!;
    private World world = null!;
    private SimulatedBackend backend = null!;
    private ARManager ar = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        room = new BenchRoom();
        folder = Path.Combine(Path.GetTempPath(), "korvane-bench-ar-" + Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(folder, "persistent"), Path.Combine(folder, "builtin"));
        Directory.CreateDirectory(folders.BuiltinDataPath);
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        world = new World(new WorldOptions { Application = application });
        backend = new SimulatedBackend(room.World);
        TrackingSession.For(world).Backend = backend;

        // The dataset is in the cache already, so that enabling the set needs no server.
        var requests = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        if (!settings.ApplyCommandLine("http://127.0.0.1:9", "pub", out var error))
        {
            throw new InvalidOperationException(error);
        }

        requests.serverSettings = settings;
        var cached = Path.Combine(folders.CachePath, "app", "v1-0", "pub", "sets");
        Directory.CreateDirectory(cached);
        foreach (var ext in new[] { ".xml", ".dat" })
        {
            File.Copy(Path.ChangeExtension(room.DatasetPath, ext), Path.Combine(cached, "pages" + ext));
            application.Preferences.SetInt("sets/pages" + ext, 1);
        }

        ar = BuildAR();
        world.AfterUpdates.AddListener(() =>
        {
            ar.UpdateTrackablePositions();
            ar.UpdateAttachedContent();
        });
        var set = new CollectionDefinition
        {
            id = "pages",
            name = "pages",
            datasetFile = new FileDefinition { filePath = "sets/pages", fileVersion = 1 },
            targets = [.. Enumerable.Range(0, BenchRoom.Targets).Select(i => new TargetDefinition { id = $"page_{i}", name = $"page_{i}" })],
        };
        ar.HandleDataLoaded(new AppData { settings = new AppSettings(), collections = [set] });
        ar.platform!.StartPlatform();
        Until(() => ar.platform.IsPlatformRunning);
        ar.HandleAppStarted();
        ar.HandleAppToggled(true);
        var targetSet = ar.GetTargetSetBehaviour("pages")!;
        targetSet.EnableInstance();
        Until(() => targetSet.IsEnabled && ar.TrackedTargets.Count == BenchRoom.InView);
        if (TrackingSession.For(world).Camera?.Background is { } background)
        {
            background.Enabled = false;
        }

        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        if (ar.TrackedTargets.Count != BenchRoom.InView || !ar.IsRunning)
        {
            throw new InvalidOperationException($"{ar.TrackedTargets.Count} targets are tracked, not {BenchRoom.InView}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RequestController.Instance.StopLoader();
        room.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The AR manager's frame (search timer, hint), the trackers, the adapters and the session with 3 of 20 targets seen.</summary>
    [Benchmark]
    public int Tick()
    {
        frame++;
        var start = BenchRoom.Start;
        backend.Device.SetPose(start with { Position = start.Position + new Vector3(0.02f * MathF.Sin(frame * 0.05f), 0f, 0f) });
        world.Tick(1f / 60f);
        return world.Time.FrameCount;
    }

    private void Until(Func<bool> condition)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i > 600)
            {
                throw new InvalidOperationException("the AR side did not start");
            }

            world.MainThread.WaitForPost(TimeSpan.FromMilliseconds(5));
            world.Tick(1f / 60f);
        }
    }

    /// <summary>The AR part of the player's main scene.</summary>
    private ARManager BuildAR()
    {
        var camera = new SceneObject("ARCamera", world).AddComponent<Camera>();
        camera.IsMain = true;
        T Controller<T>()
            where T : Component, new() => new SceneObject(typeof(T).Name, world).AddComponent<T>();
        var platform = Controller<PlatformController>();
        platform.deviceCamera = camera;
        var manager = Controller<ARManager>();
        manager.deviceCamera = camera;
        manager.platform = platform;
        manager.hardware = Controller<HardwareController>();
        manager.imageTracker = Controller<ImageTracker>();
        manager.deviceTracker = Controller<DeviceTracker>();
        manager.surfaceTracker = Controller<SurfaceTracker>();
        manager.faceTracker = Controller<FaceTracker>();
        manager.surfaceTracker.arCamera = camera;
        platform.onPlatformEnabled.AddListener(manager.HandlePlatformEnabled);
        platform.onPlatformDisabled.AddListener(manager.HandlePlatformDisabled);
        return manager;
    }
}
