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
    private BenchRoom _room = null!;
    private WindowHost _host = null!;
    private GpuRoomPicture _gpu = null!;
    private World _world = null!;
    private TrackingSession _session = null!;
    private SimulatedBackend _backend = null!;
    private Texture2D _picture = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _room = new BenchRoom();
        _host = new WindowHost(64, 64, "Korvane benchmarks", resizable: false, visible: false);
        _backend = new SimulatedBackend(_room.World);
        _world = new World();
        _session = _room.StartSession(_world, _backend);

        _gpu = new GpuRoomPicture(_host, _backend);
        _host.AddExtension(_gpu);
        if (!_gpu.Apply())
        {
            throw new InvalidOperationException("The simulated device did not take the window's GPU");
        }

        _session.CameraDevice.RegisterFormat(CameraImageFormat.Grayscale8);
        _world.Tick(1f / 60f);
        _picture = new Texture2D(1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _room.Dispose();
    }

    /// <summary>The picture drawn into the target the background shows, waited for until the GPU is done.</summary>
    [Benchmark(Baseline = true)]
    public PictureUpdate GpuPicture()
    {
        Nudge();
        var update = _backend.RenderPicture(_picture);
        GlFinish();
        return update;
    }

    /// <summary>A frame's grey camera image through the session: the picture on the GPU, its read-back and grey copy.</summary>
    [Benchmark]
    public int GpuPictureAndGreyImage()
    {
        Nudge();
        _world.Tick(1f / 60f);
        return _session.CameraDevice.GetImage(CameraImageFormat.Grayscale8)!.Stride;
    }

    private void Nudge() => BenchRoom.Nudge(_backend, ++_frame);

    // Drawing calls only queue work; the time of the picture is until the GPU has finished it.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
