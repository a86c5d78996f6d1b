using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Platform.Tests.Tracking;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Benchmarks.Tracking;

/// <summary>
/// The simulated camera picture at 1280 × 720 on the CPU, drawn headless: the benchmark room seen
/// from above the table, the device nudged every frame so that the picture is drawn afresh.
/// </summary>
[MemoryDiagnoser]
public class CameraPictureBenchmarks
{
    private BenchRoom _room = null!;
    private SimulatedBackend _backend = null!;
    private Texture2D _picture = null!;
    private World _world = null!;
    private TrackingSession _session = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _room = new BenchRoom();
        _backend = new SimulatedBackend(_room.World);
        _world = new World();
        _session = _room.StartSession(_world, _backend);

        _session.CameraDevice.RegisterFormat(CameraImageFormat.Grayscale8);
        _world.Tick(1f / 60f);
        _picture = new Texture2D(1280, 720);

        // KORVANE_PICTURES=folder keeps the picture drawn, to look at.
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } folder)
        {
            _backend.RenderPicture(_picture);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "bench-room.png"), Png.Encode(_picture));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    /// <summary>Ray casts, picture look-ups and lights.</summary>
    [Benchmark(Baseline = true)]
    public PictureUpdate Picture()
    {
        Nudge();
        return _backend.RenderPicture(_picture);
    }

    /// <summary>The same with a 2-pixel blur and sensor noise of 4 grey levels.</summary>
    [Benchmark]
    public PictureUpdate PictureBlurredAndNoisy()
    {
        _backend.Blur = 2f;
        _backend.Noise = 4f;
        Nudge();
        var update = _backend.RenderPicture(_picture);
        _backend.Blur = 0f;
        _backend.Noise = 0f;
        return update;
    }

    /// <summary>A frame's grey camera image (the decoders' format) through the session: the picture, then its grey copy.</summary>
    [Benchmark]
    public int PictureAndGreyImage()
    {
        Nudge();
        _world.Tick(1f / 60f);
        return _session.CameraDevice.GetImage(CameraImageFormat.Grayscale8)!.Stride;
    }

    private void Nudge() => BenchRoom.Nudge(_backend, ++_frame);
}
