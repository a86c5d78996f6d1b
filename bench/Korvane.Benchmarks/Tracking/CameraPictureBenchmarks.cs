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
    private BenchRoom room = null!;
    private SimulatedBackend backend = null!;
    private Texture2D picture = null!;
    private World world = null!;
    private TrackingSession session = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        room = new BenchRoom();
        backend = new SimulatedBackend(room.World);
        world = new World();
        session = room.StartSession(world, backend);

        session.CameraDevice.RegisterFormat(CameraImageFormat.Grayscale8);
        world.Tick(1f / 60f);
        picture = new Texture2D(1280, 720);

        // KORVANE_PICTURES=folder keeps the picture drawn, to look at.
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } folder)
        {
            backend.RenderPicture(picture);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "bench-room.png"), Png.Encode(picture));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    /// <summary>Ray casts, picture look-ups and lights.</summary>
    [Benchmark(Baseline = true)]
    public PictureUpdate Picture()
    {
        Nudge();
        return backend.RenderPicture(picture);
    }

    /// <summary>The same with a 2-pixel blur and sensor noise of 4 grey levels.</summary>
    [Benchmark]
    public PictureUpdate PictureBlurredAndNoisy()
    {
        backend.Blur = 2f;
        backend.Noise = 4f;
        Nudge();
        var update = backend.RenderPicture(picture);
        backend.Blur = 0f;
        backend.Noise = 0f;
        return update;
    }

    /// <summary>A frame's grey camera image (the decoders' format) through the session: the picture, then its grey copy.</summary>
    [Benchmark]
    public int PictureAndGreyImage()
    {
        Nudge();
        world.Tick(1f / 60f);
        return session.CameraDevice.GetImage(CameraImageFormat.Grayscale8)!.Stride;
    }

    private void Nudge() => BenchRoom.Nudge(backend, ++frame);
}
