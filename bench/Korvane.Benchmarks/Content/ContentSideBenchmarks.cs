using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// The CPU cost of the content side of a frame, headless: augmentations of the sample anchored to
/// swaying pages, each with its own content camera (<see cref="ContentStage"/>). <c>Frame</c> is a
/// whole <see cref="World.Tick"/> (the content's own components, the positions, the cameras);
/// <c>PositionsAndCameras</c> is the content manager's per-frame step alone.
/// </summary>
[MemoryDiagnoser]
public class ContentSideBenchmarks
{
    private ContentStage _stage = null!;

    [Params(1, 8)]
    public int Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _stage = new ContentStage(Shown);
    }

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();

    [Benchmark]
    public void Frame() => _stage.Tick();

    [Benchmark]
    public int PositionsAndCameras()
    {
        _stage.Sway();
        _stage.Manager.UpdateContentPositions();
        return _stage.Cameras.ContentCameras.Count;
    }
}
