using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Pictures;
using Korvane.Platform.Raylib;

namespace Korvane.Benchmarks.Identification;

/// <summary>
/// A page rectified out of a 1280 × 720 camera picture into its 1000 × 1414 reference frame,
/// graded through a colour table: on the CPU (headless) and on the GPU of a hidden window, there
/// also with the picture read back. The GPU half needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*Rectify*'</c>.
/// </summary>
[MemoryDiagnoser]
public class RectifyBenchmarks
{
    private static readonly Vector2[] Points =
        [new(380, 120), new(640, 110), new(900, 130), new(360, 360), new(640, 365), new(920, 350), new(340, 610), new(640, 620), new(930, 600)];

    private readonly Texture2D _source = new(1280, 720) { WrapMode = TextureWrapMode.Clamp };
    private readonly Texture2D _cpuTarget = new(1000, 1414);
    private readonly Texture2D _gpuTarget = new(1000, 1414);
    private readonly CpuPictureRectifier _cpu = new();
    private Texture2D _lut = null!;
    private WindowHost? _host;
    private IPictureRectifier? _gpu;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        random.NextBytes(_source.Pixels);
        _source.Apply();
        _lut = ColorGrading.Identity();
        ColorGrading.Fill(_lut, c => new Color(c.R * 1.1f, c.G, c.B * 0.9f));
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            _host = new WindowHost(64, 64, "Korvane benchmarks", resizable: false, visible: false);
            var world = new World();
            var lent = new GpuRectification(_host, world);
            _host.AddExtension(lent);
            lent.Apply();
            _gpu = PictureRectification.For(world).Current;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public Texture2D Cpu()
    {
        _cpu.Rectify(_source, Points, _lut, _cpuTarget);
        return _cpuTarget;
    }

    /// <summary>Drawn into the picture the material shows, waited for until the GPU is done.</summary>
    [Benchmark]
    public Texture2D Gpu()
    {
        Lent().Rectify(_source, Points, _lut, _gpuTarget);
        GlFinish();
        return _gpuTarget;
    }

    [Benchmark]
    public Texture2D GpuAndReadBack()
    {
        var gpu = Lent();
        gpu.Rectify(_source, Points, _lut, _gpuTarget);
        gpu.ReadBack(_gpuTarget);
        return _gpuTarget;
    }

    private IPictureRectifier Lent() => _gpu ?? throw new InvalidOperationException("The GPU benchmarks need a display (xvfb-run)");

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
