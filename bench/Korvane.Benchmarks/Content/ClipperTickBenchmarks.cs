using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.ContentComponents;
using Korvane.Engine;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// The clipper's share of a headless frame: one <c>World.Tick</c> of a model of 20 renderers (one
/// material each) under a <see cref="ModelClipper"/>, its box at rest (a matrix computed and
/// compared) or moving (the matrix written to every material).
/// </summary>
[MemoryDiagnoser]
public class ClipperTickBenchmarks
{
    private World _world = null!;
    private SceneObject _box = null!;
    private int _frame;

    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _world = new World();
        var model = new SceneObject("Model", _world);
        for (var i = 0; i < 20; i++)
        {
            var part = new SceneObject("Part " + i, _world);
            part.Transform.SetParent(model.Transform, keepWorld: false);
            part.AddComponent<MeshFilter>().Mesh = new Mesh("part");
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Part", "Standard");
        }

        _box = new SceneObject("Box", _world);
        _box.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        model.AddComponent<ModelClipper>().SetClipBox(_box);
        _world.Tick(1f / 60f);
    }

    [Benchmark]
    public void Tick()
    {
        if (Moving)
        {
            _box.Transform.Position = new Vector3(0.01f * (_frame++ % 100), 0f, 0f);
        }

        _world.Tick(1f / 60f);
    }
}
