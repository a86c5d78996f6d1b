using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Platform.Vision;
using Korvane.Platform.Vision.Tests;

namespace Korvane.Benchmarks.Vision;

/// <summary>
/// What camera vision costs a frame while it follows three pages at 1280 × 720: one
/// <see cref="World.Tick"/> of a session on the vision backend, whose camera replays pictures the
/// simulated device drew beforehand (so drawing the room is not timed): the picture copied in and
/// turned grey, the three pages moved on by optical flow and tied back to their reference
/// pictures, their poses solved and reported. All sought pages are followed, so no recognition runs.
/// </summary>
[MemoryDiagnoser]
public class VisionFrameBenchmarks
{
    private World _world = null!;
    private VisionBackend _backend = null!;
    private TrackingSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        var simulator = new SimulatedBackend(ThreePages.World());
        var frames = ThreePages.Pictures(simulator);
        _backend = new VisionBackend(new ReplayCamera(new CameraModel(simulator.Intrinsics), frames), new VisionSettings { WaitForRecognition = true });
        _world = new World();
        _session = TrackingSession.For(_world);
        _session.Backend = _backend;
        _session.Initialize();
        _session.Start();
        for (var i = 0; i < 3; i++)
        {
            _ = _session.CreateImageTarget(VisionRig.Dataset(3), $"page_{i}", out var error) ?? throw new InvalidOperationException(error);
        }

        for (var i = 0; i < 3 * ThreePages.Loop; i++)
        {
            _world.Tick(1f / 30f);
        }

        var tracked = _session.Observers.Count(o => o.Status == TrackingStatus.Tracked);
        if (tracked != 3)
        {
            throw new InvalidOperationException($"{tracked} pages are tracked, not 3");
        }

        // From here on nothing waits: every page is followed.
        _backend.Dispose();
        _backend = new VisionBackend(new ReplayCamera(new CameraModel(simulator.Intrinsics), frames));
        _world = new World();
        _session = TrackingSession.For(_world);
        _session.Backend = _backend;
        _session.Initialize();
        _session.Start();
        for (var i = 0; i < 3; i++)
        {
            _ = _session.CreateImageTarget(VisionRig.Dataset(3), $"page_{i}", out var error) ?? throw new InvalidOperationException(error);
        }

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_session.Observers.Count(o => o.Status == TrackingStatus.Tracked) < 3 && DateTime.UtcNow < deadline)
        {
            _world.Tick(1f / 30f);
            Thread.Sleep(20);
        }

        if (_session.Observers.Count(o => o.Status == TrackingStatus.Tracked) < 3)
        {
            throw new InvalidOperationException("the three pages were not all found");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.Dispose();

    [Benchmark]
    public int TrackThreePages()
    {
        _world.Tick(1f / 30f);
        return _session.Observers.Count(o => o.Status == TrackingStatus.Tracked);
    }
}
