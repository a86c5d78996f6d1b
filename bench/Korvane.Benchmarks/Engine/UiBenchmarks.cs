using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks.Engine;

/// <summary>The interface's per-frame work on a list of 200 rows (an image, a text and a button each, 800 elements).</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private readonly List<UiRaycastHit> _hits = [];
    private World _world = null!;
    private UiContext _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = DefaultControls.CreateCanvas(world: _world);
        DefaultControls.CreateEventSystem(_world);
        var scroll = DefaultControls.CreateScrollView(canvas.Transform, new Vector2(600, 600));
        for (var i = 0; i < 200; i++)
        {
            var row = DefaultControls.CreateRect($"row {i}", scroll.Content!.Transform, new Vector2(0, 48));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 48;
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 8;
            DefaultControls.CreateImage(row.Transform).Color = Color.Gray;
            DefaultControls.CreateText(row.Transform, $"Row <color=#80c0ff>{i}</color> of the list");
            DefaultControls.CreateButton(row.Transform, "Open");
        }

        _ui = UiContext.For(_world);
        _world.Tick(1f / 60f);
    }

    /// <summary>Scale factors, layout of every group and fitter, size notices.</summary>
    [Benchmark]
    public void LayoutPass()
    {
        World.Current = _world;
        _ui.Update();
    }

    /// <summary>The drawing list the host walks (texts laid out already).</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        World.Current = _world;
        return _ui.BuildDrawList().Items.Length;
    }

    /// <summary>Top-most element under one screen point.</summary>
    [Benchmark]
    public int Raycast()
    {
        World.Current = _world;
        _ui.Raycast(new Vector2(640, 360), _hits);
        return _hits.Count;
    }

    /// <summary>A whole frame: event system, selectables, layout.</summary>
    [Benchmark]
    public void Tick()
    {
        World.Current = _world;
        _world.Tick(1f / 60f);
    }
}
