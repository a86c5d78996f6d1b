/*
 * Pins down how a renderer shares or owns its materials, and how a mesh renderer computes world
 * bounds. Reading Material or Materials swaps a shared material for an instance owned by that
 * renderer, and the instance then shows through SharedMaterial too. The results therefore depend
 * on the order of reads. A World is made first because scene objects join it on creation without
 * being handed it.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class RendererTests
{
    private static MeshRenderer NewRenderer(string name, params Material[] shared)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.SharedMaterials = shared;
        return renderer;
    }

    [Fact]
    public void Material_copies_the_shared_one_once_and_leaves_other_renderers_alone()
    {
        _ = new World();
        var shared = new Material("Paint");
        shared.SetFloat("_F", 1f);
        var a = NewRenderer("a", shared);
        var b = NewRenderer("b", shared);

        // This read makes the copy and stores it in the slot, so later reads return the same
        // object while b keeps the shared one.
        var own = a.Material!;
        own.SetFloat("_F", 2f);

        Assert.NotSame(shared, own);
        Assert.Equal("Paint (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_F"));
        Assert.Equal(1f, b.SharedMaterial!.GetFloat("_F"));
    }

    [Fact]
    public void Materials_copies_every_slot_once()
    {
        _ = new World();
        var first = new Material("First");
        var second = new Material("Second");
        var renderer = NewRenderer("r", first, second);

        var own = renderer.Materials;
        var again = renderer.Materials;

        Assert.Equal(["First (Instance)", "Second (Instance)"], own.Select(m => m.Name));
        Assert.Equal(own, again);
        Assert.Equal(own, renderer.SharedMaterials);
        Assert.Equal(["First", "Second"], new[] { first.Name, second.Name });
    }

    [Fact]
    public void The_returned_arrays_are_copies()
    {
        _ = new World();
        var shared = new Material("m");
        var renderer = NewRenderer("r", shared);

        // Both writes land in temporary arrays. The Materials getter still instantiates the slot
        // as a side effect, which is why the final name is "m (Instance)" and neither "m" nor
        // "other".
        renderer.SharedMaterials[0] = new Material("other");
        renderer.Materials[0] = new Material("other");

        Assert.Equal("m (Instance)", renderer.SharedMaterial!.Name);
    }

    [Fact]
    public void Assigned_own_materials_are_not_copied_but_a_newly_shared_one_is()
    {
        _ = new World();
        var mine = new Material("mine");
        var renderer = NewRenderer("r");
        // A material assigned through Material counts as the renderer's own, so reading it makes
        // no copy; assigning through SharedMaterial below drops that ownership.
        renderer.Material = mine;
        Assert.Same(mine, renderer.Material);

        var shared = new Material("shared");
        renderer.SharedMaterial = shared;
        Assert.NotSame(shared, renderer.Material);
    }

    [Fact]
    public void Empty_and_null_slots()
    {
        _ = new World();
        var renderer = NewRenderer("r");
        Assert.Null(renderer.Material);
        Assert.Empty(renderer.Materials);
        Assert.Throws<ArgumentException>(() => renderer.SharedMaterials = [new Material(), null!]);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_mesh_and_the_transform()
    {
        _ = new World();
        var renderer = NewRenderer("r");
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), renderer.Bounds);

        var mesh = new Mesh { Positions = [new(-1f, 0f, 0f), new(1f, 2f, 0.5f)] };
        renderer.GetOrAddComponent<MeshFilter>().Mesh = mesh;
        renderer.Transform.Position = new Vector3(10f, 0f, 0f);
        renderer.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        renderer.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        var b = renderer.Bounds;

        // Scale stretches local X from -1..1 to -2..2, and the 90 degree turn about Y swaps the
        // axes: local Z 0..0.5 becomes world X, and local X becomes world Z. Adding the position
        // gives X 10..10.5 and Z -2..2, with Y untouched at 0..2.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, -2f), b.Min) < 1e-4f, $"{b.Min}");
        Assert.True(Vector3.Distance(new Vector3(10.5f, 2f, 2f), b.Max) < 1e-4f, $"{b.Max}");
    }
}
