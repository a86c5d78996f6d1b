using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// A window's frame with the sample's content shown, each augmentation drawn by its own content
/// camera over the device camera's picture (<see cref="ContentStage"/>): one frame of the window
/// host (tick, draw, present) at 1280 × 720, waited for until the GPU is done, against the 16.7 ms
/// of a 60 Hz frame. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*ContentFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
public class ContentFrameBenchmarks
{
    private ContentStage _stage = null!;
    private WindowHost _host = null!;

    [Params(0, 1, 8)]
    public int Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new WindowHost(1280, 720, "Korvane benchmarks", resizable: false, visible: false) { TargetFps = 0 };
        _stage = new ContentStage(Shown);
        _host.Attach(_stage.World);

        // The first frames upload the meshes and pictures and compile the programs.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }

        if (_stage.Cameras.ContentCameras.Count != Shown)
        {
            throw new InvalidOperationException($"{_stage.Cameras.ContentCameras.Count} content cameras for {Shown} augmentations");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host's own measure of each frame's work (tick, draw, present; the warm-up left out).
        var work = _host.WorkTimes.Skip(10).Order().ToArray();
        if (work.Length > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"// {Shown} shown: frame work median {work[work.Length / 2]:0.00} ms, p95 {work[(int)(work.Length * 0.95)]:0.00} ms over {work.Length} frames"));
        }

        _stage.Dispose();
        _host.Dispose();
    }

    /// <summary>One frame of the host with the pages and device swaying.</summary>
    [Benchmark]
    public void Frame()
    {
        _stage.Sway();
        _host.Run(_stage.World, frames: 1);
        GlFinish();
    }

    // Drawing calls only queue work; the frame is done when the GPU has finished it.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
