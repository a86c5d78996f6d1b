using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Benchmarks.Tracking;

/// <summary>
/// The simulated camera picture at 1280 × 720 drawn on the GPU of a hidden window, as windowed
/// runs draw it: the benchmark room from above the table, the device nudged every frame. Needs a
/// display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*GpuPicture*'</c>.
/// </summary>
[MemoryDiagnoser]
public class GpuPictureBenchmarks
{
    private BenchRoom room = null!;
    private WindowHost host = null!;
    private GpuRoomPicture gpu = null!;
    private World world = null!;
    private TrackingSession session = null!;
    private SimulatedBackend backend = null!;
    private Texture2D picture = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        room = new BenchRoom();
        host = new WindowHost(64, 64, "Korvane benchmarks", resizable: false, visible: false);
        backend = new SimulatedBackend(room.World);
        world = new World();
        session = room.StartSession(world, backend);

        gpu = new GpuRoomPicture(host, backend);
        host.AddExtension(gpu);
        if (!gpu.Apply())
        {
            throw new InvalidOperationException("The simulated device did not take the window's GPU");
        }

        session.CameraDevice.RegisterFormat(CameraImageFormat.Grayscale8);
        world.Tick(1f / 60f);
        picture = new Texture2D(1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        room.Dispose();
    }

    /// <summary>The picture drawn into the target the background shows, waited for until the GPU is done.</summary>
    [Benchmark(Baseline = true)]
    public PictureUpdate GpuPicture()
    {
        Nudge();
        var update = backend.RenderPicture(picture);
        GlFinish();
        return update;
    }

    /// <summary>A frame's grey camera image through the session: the picture on the GPU, its read-back and grey copy.</summary>
    [Benchmark]
    public int GpuPictureAndGreyImage()
    {
        Nudge();
        world.Tick(1f / 60f);
        return session.CameraDevice.GetImage(CameraImageFormat.Grayscale8)!.Stride;
    }

    private void Nudge() => BenchRoom.Nudge(backend, ++frame);

    // Drawing calls only queue work; the time of the picture is until the GPU has finished it.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
