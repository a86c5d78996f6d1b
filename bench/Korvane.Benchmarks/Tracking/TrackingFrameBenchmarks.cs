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
    private BenchRoom room = null!;
    private World world = null!;
    private TrackingSession session = null!;
    private SimulatedBackend backend = null!;
    private TrackingCamera camera = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        room = new BenchRoom();
        world = new World();
        backend = new SimulatedBackend(room.World);
        var arCamera = new SceneObject("ARCamera", world);
        arCamera.AddComponent<Camera>();
        camera = arCamera.AddComponent<TrackingCamera>();
        camera.Background!.Enabled = false;
        session = room.StartSession(world, backend);

        for (var i = 0; i < 10; i++)
        {
            Tick();
        }

        var tracked = session.Observers.Count(o => o.Status == TrackingStatus.Tracked);
        if (tracked != BenchRoom.InView)
        {
            throw new InvalidOperationException($"{tracked} targets are tracked, not {BenchRoom.InView}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    /// <summary>Device pose, 20 targets sought, 3 seen, poses written and the device-pose events.</summary>
    [Benchmark(Baseline = true)]
    public int Tick()
    {
        frame++;
        var start = BenchRoom.Start;
        backend.Device.SetPose(start with { Position = start.Position + new System.Numerics.Vector3(0.02f * MathF.Sin(frame * 0.05f), 0f, 0f) });
        world.Tick(1f / 60f);
        return world.Time.FrameCount;
    }

    /// <summary>The same with the AR camera showing the 1280 × 720 camera picture behind its view.</summary>
    [Benchmark]
    public int TickWithPicture()
    {
        camera.Background!.Enabled = true;
        var count = Tick();
        camera.Background.Enabled = false;
        return count;
    }
}
