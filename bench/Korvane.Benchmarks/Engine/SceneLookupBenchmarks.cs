using BenchmarkDotNet.Attributes;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Benchmarks.Engine;

/// <summary>Finding a part of a loaded model by slash path, as content actions do.</summary>
[MemoryDiagnoser]
public class SceneLookupBenchmarks
{
    private SceneObject _root = null!;
    private string _deepPath = string.Empty;
    private string _elsewherePath = string.Empty;

    /// <summary>Depth of the chain searched; each level also has a few siblings.</summary>
    [Params(32)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        _root = new SceneObject("Model");
        var names = new List<string> { "Model" };
        var parent = _root;
        for (var d = 0; d < Depth; d++)
        {
            for (var s = 0; s < 4; s++)
            {
                new SceneObject($"sibling {s}").Transform.SetParent(parent.Transform);
            }

            var next = new SceneObject($"part {d}");
            next.Transform.SetParent(parent.Transform);
            names.Add(next.Name);
            parent = next;
        }

        for (var i = 0; i < 200; i++)
        {
            new SceneObject($"other {i}");
        }

        _deepPath = string.Join('/', names);
        var other = new SceneObject("Other");
        new SceneObject("Leaf").Transform.SetParent(other.Transform);
        _elsewherePath = "Other/Leaf";
    }

    [Benchmark]
    public SceneObject? DeepPathFromContext() => SceneUtility.FindSceneObject(_deepPath, _root);

    /// <summary>The first segment names an object elsewhere: the whole scene is searched by name.</summary>
    [Benchmark]
    public SceneObject? PathThroughSceneSearch() => SceneUtility.FindSceneObject(_elsewherePath, _root);
}
