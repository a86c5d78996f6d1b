/*
 * Covers how activity and destruction spread through a scene tree and which lifecycle calls a
 * component gets as a result. A component is active only while it is enabled and its object and
 * ancestors are active. Probe records its callbacks, and the tests toggle flags, reparent or
 * destroy between ticks and then compare the record. Awake and OnEnable come during the call that
 * activates the component, Start and Update from Tick.
 */
namespace Korvane.Engine.Tests.Scene;

public class ActiveHierarchyTests
{
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// The Probe sits on the child, so a test can act on the parent and see what reaches the level
    /// below. A World must already exist for the objects to join.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child, Probe Probe) Tree()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        return (parent, child, child.AddComponent<Probe>());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it()
    {
        var world = new World();
        var (parent, child, probe) = Tree();
        world.Tick(0.1f);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        // Adds nothing to the record while the parent is inactive. After reactivation OnEnable
        // runs again, but Awake and Start do not.
        world.Tick(0.1f);
        parent.SetActive(true);
        world.Tick(0.1f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], probe.Calls);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation()
    {
        var world = new World();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // Adding to an inactive object postpones Awake, which then runs inside SetActive without
        // waiting for a tick.
        var probe = parent.AddComponent<Probe>();
        world.Tick(0.1f);
        Assert.Empty(probe.Calls);
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var world = new World();
        var probe = new SceneObject("o").AddComponent<Probe>();
        // Awake and OnEnable already ran when the component was added. Start is still due, stays
        // pending through the disabled tick and runs in the first tick after enabling.
        probe.Enabled = false;
        world.Tick(0.1f);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], probe.Calls);
        probe.Enabled = true;
        world.Tick(0.1f);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates()
    {
        _ = new World();
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var probe = new SceneObject("o").AddComponent<Probe>();
        // The parent's state decides here, not a call on the object itself, so OnDisable runs on
        // attaching and OnEnable on detaching.
        probe.Transform.SetParent(inactive.Transform);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.Equal("OnDisable", probe.Calls[^1]);
        probe.Transform.SetParent(null);
        Assert.True(probe.SceneObject.ActiveInHierarchy);
        Assert.Equal("OnEnable", probe.Calls[^1]);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        var world = new World();
        var (parent, child, probe) = Tree();
        world.Tick(0.1f);
        // Destroy only marks the object. The next tick still runs Update and destroys at its end,
        // which is why Update is recorded twice before OnDisable.
        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroying);
        world.Tick(0.1f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.DoesNotContain(parent, world.Roots);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy"], probe.Calls);
        // Inactive objects are searched too, so null means gone and not just hidden.
        Assert.Null(world.Find("child", includeInactive: true));
    }

    [Fact]
    public void A_destroyed_component_is_gone_from_queries()
    {
        var world = new World();
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        probe.Destroy();
        world.Tick(0.1f);
        Assert.Null(o.GetComponent<Probe>());
        // The list has no entry for the Transform, so it is empty once the Probe is gone.
        Assert.Empty(o.Components);
    }

    /// <summary>
    /// The two cases are the nearest values outside either end of the range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        _ = new World();
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("o").Layer = layer);
    }
}
