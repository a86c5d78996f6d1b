/*
 * Checks the shared Instance of controllers and managers, the initialised flag and the two forms
 * of GetOrAddComponent. Instance is looked up in the current world, and creating a World makes it
 * the current one. The tests therefore create a world before they read Instance or build a
 * SceneObject that names none. Small nested classes expose what the base classes do.
 */
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Tests.Core;

public class ControllerFrameworkTests
{
    private sealed class SoloController : BaseController<SoloController>
    {
        public int Awakes { get; private set; }

        /// <summary>
        /// Counting the calls shows that reading Instance twice wakes a single component once.
        /// </summary>
        protected override void Awake() => Awakes++;
    }

    private sealed class ReadyLater : BaseController
    {
        public bool Prepared { get; private set; }

        public override void Initialize()
        {
            // The part's own work comes before the base call, which raises the flag, so whoever
            // sees IsInitialized as true can rely on the set-up being done.
            Prepared = true;
            base.Initialize();
        }
    }

    private sealed class SoloManager : BaseManager<SoloManager>
    {
    }

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_and_keeps_it()
    {
        var world = new World();
        var first = SoloController.Instance;
        var second = SoloController.Instance;
        Assert.Same(first, second);
        // FullName includes the namespace and, for a nested type, the outer class joined with a
        // plus sign, so the object's name ends in ControllerFrameworkTests+SoloController.
        Assert.Equal(typeof(SoloController).FullName, first.SceneObject.Name);
        Assert.Single(world.Roots);
        Assert.Equal(1, first.Awakes);
    }

    [Fact]
    public void Instance_prefers_an_active_one_already_in_the_scene()
    {
        _ = new World();
        // The object is called "Managers", not after the type, so Instance has to find it by its
        // component.
        var placed = new SceneObject("Managers").AddComponent<SoloManager>();
        Assert.Same(placed, SoloManager.Instance);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent()
    {
        var world = new World();
        var first = SoloController.Instance;
        // The variable first still refers to the destroyed component, so a plain null check on a
        // remembered instance would not be enough to notice that it is gone.
        world.DestroyImmediate(first.SceneObject);
        var second = SoloController.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void An_instance_of_another_world_is_not_handed_out()
    {
        var one = new World();
        var fromOne = SoloController.Instance;
        var two = new World();
        var fromTwo = SoloController.Instance;
        Assert.NotSame(fromOne, fromTwo);
        Assert.Same(two, fromTwo.World);
        // Going back to the first world must bring back its own instance, which shows that
        // creating the second world neither replaced nor destroyed it.
        World.Current = one;
        Assert.Same(fromOne, SoloController.Instance);
    }

    [Fact]
    public void Initialize_raises_the_flag_after_the_parts_own_set_up()
    {
        _ = new World();
        var c = new SceneObject("c").AddComponent<ReadyLater>();
        IController asController = c;
        Assert.False(asController.IsInitialized);
        c.Initialize();
        // A repeated call has to leave the flag raised; only Deinitialize lowers it here.
        c.Initialize();
        Assert.True(c.Prepared && c.IsInitialized);
        c.Deinitialize();
        Assert.False(c.IsInitialized);
        Assert.IsAssignableFrom<IManagerBehaviour>(new SceneObject("m").AddComponent<SoloManager>());
    }

    [Fact]
    public void Get_or_add_component_as_member_and_as_free_operation()
    {
        _ = new World();
        var host = new SceneObject("host").AddComponent<ReadyLater>();
        var target = new SceneObject("target");
        var added = host.GetOrAddComponent<TaskRunner>(target);
        Assert.Same(added, SceneUtility.GetOrAddComponent<TaskRunner>(target));
        // One entry proves that the second call found the component instead of adding another, and
        // that Components does not list the object's Transform.
        Assert.Single(target.Components);
    }
}
