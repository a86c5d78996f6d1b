/*
 * Checks how component lookups on scene objects and on the world pick their results by type, by
 * direction through the tree and by active state. The tests build the same four-object tree with
 * Tree(), then compare what a query returns with the component fetched directly from its owner. As
 * mid is switched off, leaf beneath it counts as inactive too, so a result that changes with
 * includeInactive shows which objects were skipped.
 */
namespace Korvane.Engine.Tests.Scene;

public class ComponentQueryTests
{
    private interface IMarker
    {
    }

    private sealed class A : Component, IMarker
    {
    }

    private sealed class B : Component
    {
    }

    /// <summary>root(A) → mid(B, inactive) → leaf(A); root → side(B)</summary>
    private static (World World, SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Side) Tree()
    {
        // The world has to exist first: the objects take no world argument, yet the world queries
        // find them.
        var world = new World();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var side = new SceneObject("side");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        side.Transform.SetParent(root.Transform);
        root.AddComponent<A>();
        mid.AddComponent<B>();
        leaf.AddComponent<A>();
        side.AddComponent<B>();
        mid.SetActive(false);
        return (world, root, mid, leaf, side);
    }

    [Fact]
    public void Components_by_type_or_interface()
    {
        var (_, root, _, _, _) = Tree();
        Assert.NotNull(root.GetComponent<IMarker>());
        Assert.Null(root.GetComponent<B>());
        Assert.Same(root.GetComponent<A>(), root.GetOrAddComponent<A>());
        var added = root.GetOrAddComponent<B>();
        Assert.Same(added, root.GetComponent<B>());
        // A from the tree plus the B just added: the base type matches both, and nothing else on
        // the object counts as a component.
        Assert.Equal(2, root.GetComponents<Component>().Count);
    }

    [Fact]
    public void Children_queries_skip_inactive_objects_unless_asked()
    {
        var (_, root, mid, leaf, side) = Tree();
        Assert.Single(root.GetComponentsInChildren<IMarker>());
        Assert.Equal(2, root.GetComponentsInChildren<IMarker>(includeInactive: true).Count);
        // mid's B comes first in child order, but it is inactive, so the search moves on to side.
        Assert.Same(side.GetComponent<B>(), root.GetComponentInChildren<B>());
        Assert.Same(mid.GetComponent<B>(), root.GetComponentInChildren<B>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<A>());
        Assert.Same(leaf.GetComponent<A>(), mid.GetComponentInChildren<A>(includeInactive: true));
    }

    [Fact]
    public void Parent_queries_walk_up_from_the_object_itself()
    {
        var (_, root, mid, leaf, _) = Tree();
        Assert.Same(leaf.GetComponent<A>(), leaf.GetComponentInParent<A>(includeInactive: true));
        Assert.Same(mid.GetComponent<B>(), leaf.GetComponentInParent<B>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<B>());
        // The walk goes on after a match: leaf and root carry A, while mid between them has only
        // B.
        Assert.Equal(2, leaf.GetComponentsInParent<A>(includeInactive: true).Count);
        Assert.Same(root.GetComponent<A>(), root.GetComponentInParent<A>());
    }

    [Fact]
    public void World_finds_objects_and_the_first_active_component()
    {
        var (world, root, _, _, _) = Tree();
        Assert.Null(world.Find("leaf"));
        Assert.NotNull(world.Find("leaf", includeInactive: true));
        Assert.Same(root, world.Find("root"));
        Assert.Same(root.GetComponent<A>(), world.FindFirst<A>());
        // Switching off root makes the whole tree inactive, so leaf's A can't stand in for it.
        root.SetActive(false);
        Assert.Null(world.FindFirst<A>());
        Assert.Equal(4, world.FindAll<Component>(includeInactive: true).Count);
    }
}
