using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// A lit model of 100,352 triangles (a rippled sheet of 224 × 224 quads) filling most of a
/// 1280 × 720 window, drawn whole or cut to a box that keeps half of it (<see cref="ModelClipper"/>,
/// the box swaying so the clipping is recomputed and written every frame): one frame of the window
/// host, waited for until the GPU is done. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*ClippedModel*'</c>.
/// </summary>
[MemoryDiagnoser]
public class ClippedModelBenchmarks
{
    private const int Quads = 224;

    private World _world = null!;
    private WindowHost _host = null!;
    private SceneObject _box = null!;
    private int _frame;

    [Params(false, true)]
    public bool Clipped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new WindowHost(1280, 720, "Korvane benchmarks", resizable: false, visible: false) { TargetFps = 0 };
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var camera = new SceneObject("Camera", _world).AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0f, 0f, -2.2f);
        var light = new SceneObject("Light", _world).AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0f);

        var model = new SceneObject("Model", _world);
        model.AddComponent<MeshFilter>().Mesh = Sheet();
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material("Model", "Standard") { Color = new Color(0.3f, 0.6f, 0.9f, 1f) };
        _box = new SceneObject("Box", _world);
        _box.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 3f, 1f);
        if (Clipped)
        {
            model.AddComponent<ModelClipper>().SetClipBox(_box);
        }

        _host.Attach(_world);

        // The first frames upload the mesh and compile the programs.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var work = _host.WorkTimes.Skip(10).Order().ToArray();
        if (work.Length > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"// clipped {Clipped}: frame work median {work[work.Length / 2]:0.00} ms, p95 {work[(int)(work.Length * 0.95)]:0.00} ms over {work.Length} frames"));
        }

        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _box.Transform.Position = new Vector3(0.75f + (0.05f * MathF.Sin(_frame++ * 0.1f)), 0f, 0f);
        _host.Run(_world, frames: 1);
        GlFinish();
    }

    /// <summary>A 3 × 3 sheet of (Quads + 1)² vertices, rippled so that its light changes across it.</summary>
    private static Mesh Sheet()
    {
        var n = Quads + 1;
        var positions = new Vector3[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var (u, v) = ((x / (float)Quads) - 0.5f, (y / (float)Quads) - 0.5f);
                positions[(y * n) + x] = new Vector3(u * 3f, v * 3f, 0.05f * MathF.Sin(u * 20f) * MathF.Cos(v * 20f));
            }
        }

        var indices = new int[Quads * Quads * 6];
        var i = 0;
        for (var y = 0; y < Quads; y++)
        {
            for (var x = 0; x < Quads; x++)
            {
                var a = (y * n) + x;
                (indices[i], indices[i + 1], indices[i + 2]) = (a, a + n, a + n + 1);
                (indices[i + 3], indices[i + 4], indices[i + 5]) = (a, a + n + 1, a + 1);
                i += 6;
            }
        }

        var mesh = new Mesh("Sheet") { Positions = positions };
        mesh.SetIndices(indices);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
