/*
 * Setup fills a recognizer with one model per dataset page, renders a single frame of a printed
 * page and keeps its grey copy and camera. The timed method works from those three fields, so each
 * call gets the same input. Setup also runs that method once itself and fails unless exactly one
 * page is found.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Platform.Vision;
using Korvane.Platform.Vision.Tests;
using OpenCvSharp;

namespace Korvane.Benchmarks.Vision;

/// <summary>
/// One recognition on the worker: a 1280 × 720 frame showing one page, its ORB features found and
/// matched against a dataset of 1, 20 or 100 pages, the candidates' homographies fitted and checked.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private Recognizer _recognizer = null!;
    private Mat _grey = null!;
    private CameraModel _camera = null!;

    [Params(1, 20, 100)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var dataset = TargetDataset.Load(VisionRig.Dataset(Targets));
        _recognizer = new Recognizer();
        var pictures = new Mat?[Targets];
        // The callback stores each page's picture by index while the features load, so the loop
        // below can pair both with the same target.
        var features = FeatureCache.Load(dataset, _recognizer.Extractor, [], (i, p) => pictures[i] = p);
        for (var i = 0; i < Targets; i++)
        {
            _recognizer.Add(new TargetModel(dataset.Targets[i], features[i]!, pictures[i]!));
        }

        using var rig = new VisionRig(1, 1280, 720);
        rig.Step(SimulatedDevice.Facing(rig.Print, 0.5f, 15f, 10f));
        var picture = new Korvane.Engine.Texture2D(1280, 720);
        rig.Simulator.RenderPicture(picture);
        using var rgba = Mat.FromPixelData(720, 1280, MatType.CV_8UC4, picture.Pixels);
        _grey = new Mat();
        // The conversion writes into the field's own Mat, so the grey frame outlives the rig and
        // the temporary wrapper over the pixels.
        Cv2.CvtColor(rgba, _grey, ColorConversionCodes.RGBA2GRAY);
        _camera = new CameraModel(rig.Simulator.Intrinsics);
        if (Recognize() != 1)
        {
            throw new InvalidOperationException("the page is not recognised");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recognizer.Dispose();
        _grey.Dispose();
    }

    [Benchmark]
    public int Recognize() => _recognizer.Recognize(_grey, 0, _camera, _ => true).Count;
}
