using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Benchmarks.Tracking;

/// <summary>
/// What the tracking side adds to a frame: one <see cref="World.Tick"/> of an otherwise empty
/// world with a session on the simulated device, 20 target observers of one dataset, 3 of them in
/// view (tracked), the device swaying slowly over the table so that every pose changes.
/// </summary>
[MemoryDiagnoser]
public class TrackingFrameBenchmarks
{
    private BenchRoom _room = null!;
    private World _world = null!;
    private TrackingSession _session = null!;
    private SimulatedBackend _backend = null!;
    private TrackingCamera _camera = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _room = new BenchRoom();
        _world = new World();
        _backend = new SimulatedBackend(_room.World);
        var arCamera = new SceneObject("ARCamera", _world);
        arCamera.AddComponent<Camera>();
        _camera = arCamera.AddComponent<TrackingCamera>();
        _camera.Background!.Enabled = false;
        _session = _room.StartSession(_world, _backend);

        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        var tracked = _session.Observers.Count(o => o.Status == TrackingStatus.Tracked);
        if (tracked != BenchRoom.InView)
        {
            throw new InvalidOperationException($"{tracked} targets are tracked, not {BenchRoom.InView}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    /// <summary>Device pose, 20 targets sought, 3 seen, poses written and the device-pose events.</summary>
    [Benchmark(Baseline = true)]
    public int Tick()
    {
        _frame++;
        var start = BenchRoom.Start;
        _backend.Device.SetPose(start with { Position = start.Position + new System.Numerics.Vector3(0.02f * MathF.Sin(_frame * 0.05f), 0f, 0f) });
        _world.Tick(1f / 60f);
        return _world.Time.FrameCount;
    }

    /// <summary>The same with the AR camera showing the 1280 × 720 camera picture behind its view.</summary>
    [Benchmark]
    public int TickWithPicture()
    {
        _camera.Background!.Enabled = true;
        var count = Tick();
        _camera.Background.Enabled = false;
        return count;
    }
}
