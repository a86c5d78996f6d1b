/*
 * Follows scenes and the loadables attached to them through load, enable, disable and unload.
 * Scenes are driven by direct calls or by events whose actions name the step. The loadables are
 * probes: a test finishes their loading by hand, or sets CompleteAtOnce so that no tick is needed.
 * Actions that attach or detach by id find their loadable through the Directory component placed
 * in the same world. While something attached is still loading, the scene notices its progress and
 * its end on a world tick.
 */
using Korvane.App;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Content;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.App;

/// <summary>Scenes loading, enabling, disabling and unloading what is attached to them.</summary>
public sealed class SceneTests
{
    /// <summary>
    /// Seconds per tick, at sixty frames a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly World _world = new();
    private readonly Directory _directory;

    /// <summary>
    /// The look-up component must be in the world before a scene runs an attach or detach action.
    /// Directory is the class nested below, not the one for the file system.
    /// </summary>
    public SceneTests() => _directory = new SceneObject("Managers").AddComponent<Directory>();

    [Fact]
    public void Scene_progress_is_the_mean_of_its_loadables_and_it_completes_in_the_frame_they_stop()
    {
        var scene = Scene("One");
        var (a, b) = (Augmentation("a"), Augmentation("b"));
        scene.AttachLoadable(a);
        scene.AttachLoadable(b);
        var reported = new List<float>();
        scene.OnLoading.AddListener(reported.Add);

        scene.LoadInstance();
        a.LoadingProgress = 0.2f;
        b.LoadingProgress = 0.6f;
        _world.Tick(Frame);
        // The mean of the two: (0.2 + 0.6) / 2 = 0.4, compared to five decimals because of float
        // rounding.
        Assert.Equal(0.4f, scene.LoadingProgress, 5);
        Assert.Equal(0.4f, reported[^1], 5);
        Assert.True(scene.IsLoading);

        a.CompleteLoading();
        b.LoadFailed();                              // failed ones count as no longer loading
        // One tick is enough for the scene to see that nothing is loading any more; its progress
        // becomes 1 although one of the two failed.
        _world.Tick(Frame);
        Assert.True(scene.IsLoaded);
        Assert.False(scene.IsLoading);
        Assert.Equal(1f, scene.LoadingProgress);
    }

    [Fact]
    public void A_scene_with_nothing_attached_loads_inside_the_call()
    {
        var scene = Scene("Empty");
        // No tick follows: with nothing to wait for, the scene is loaded when the call returns.
        scene.LoadInstance();
        Assert.True(scene.IsLoaded);
        Assert.Equal(1f, scene.LoadingProgress);
    }

    [Fact]
    public void Attached_loadables_follow_the_scene_through_its_lifecycle()
    {
        var scene = Scene("One");
        var a = Augmentation("a");
        a.CompleteAtOnce = true;
        scene.AttachLoadable(a);
        // Enabling a scene that has not been loaded loads it first, together with what is
        // attached. CompleteAtOnce lets that finish inside the call.
        scene.EnableInstance();
        Assert.True(scene.IsEnabled && a.IsEnabled);
        Assert.Equal("EnableBefore", a.Journal.First(e => e.StartsWith("Enable", StringComparison.Ordinal)));

        scene.DisableInstance();
        // Disabling switches the loadable off but keeps it loaded; it is given up with the unload
        // below.
        Assert.True(a.IsLoaded);
        Assert.False(a.IsEnabled);
        scene.UnloadInstance();
        Assert.False(a.IsLoaded);
    }

    /// <summary>
    /// The attach runs from on_loaded, when the scene has finished loading and no longer passes a
    /// load on. The augmentation therefore stays unloaded until EnableInstance loads and enables
    /// it.
    /// </summary>
    [Fact]
    public void An_augmentation_attached_on_loaded_is_not_loaded_by_the_attach_but_by_the_scene_enable()
    {
        _directory.Add("a1", Augmentation("a1"));
        var scene = Scene("One", On("on_loaded", "attach_augmentation", target: "a1"));
        var a1 = (ProbeBehaviour)_directory.FindAugmentationById("a1")!;
        a1.CompleteAtOnce = true;

        scene.LoadInstance();
        Assert.True(scene.IsLoaded);
        Assert.Same(a1, Assert.Single(scene.Attached));
        Assert.False(a1.IsLoaded || a1.IsLoading);

        scene.EnableInstance();
        Assert.True(a1.IsLoaded && a1.IsEnabled);
    }

    [Fact]
    public void Detaching_from_an_enabled_scene_leaves_the_loadable_and_from_a_disabled_one_disables_it()
    {
        var enabled = Scene("Shown");
        var disabled = Scene("Hidden");
        var a = Augmentation("a");
        var b = Augmentation("b");
        a.CompleteAtOnce = b.CompleteAtOnce = true;
        enabled.AttachLoadable(a);
        enabled.EnableInstance();
        disabled.AttachLoadable(b);
        // Enabled directly, since its scene is not enabled and would not do it. This gives the
        // detach something to switch off.
        b.EnableInstance();

        enabled.DetachLoadable(a);
        disabled.DetachLoadable(b);

        Assert.True(a.IsEnabled);
        Assert.False(b.IsEnabled);
        Assert.Empty(enabled.Attached);
        Assert.Empty(disabled.Attached);
    }

    /// <summary>
    /// The outcome follows the detaching scene's own state: a1 stays enabled when that scene is
    /// enabled and is disabled otherwise. Whether the scene held a1 makes no difference, so
    /// detaching something that was not attached can still disable it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_detach_action_disables_the_loadable_only_from_a_scene_that_is_not_enabled_held_or_not(bool held, bool enabled)
    {
        // The loadable is shown by another scene throughout; only the detaching scene's state decides.
        _directory.Add("a1", Augmentation("a1"));
        var a1 = (ProbeBehaviour)_directory.FindAugmentationById("a1")!;
        a1.CompleteAtOnce = true;
        var shown = Scene("Shown");
        shown.AttachLoadable(a1);
        shown.EnableInstance();
        var detaching = Scene("Detaching", On("go", "detach_augmentation", target: "a1"));
        if (held)
        {
            detaching.AttachLoadable(a1);
        }

        if (enabled)
        {
            detaching.EnableInstance();
        }

        detaching.HandleEvent("go", null);

        Assert.Equal(enabled, a1.IsEnabled);
        Assert.Empty(detaching.Attached);
        // The other scene keeps its entry even in the cases where a1 has just been disabled under
        // it.
        Assert.Same(a1, Assert.Single(shown.Attached));
    }

    [Fact]
    public void Detach_all_detaches_every_entry()
    {
        var scene = Scene("One");
        var loadables = Enumerable.Range(0, 4).Select(i => Augmentation("a" + i)).ToList();
        foreach (var l in loadables)
        {
            l.CompleteAtOnce = true;
            l.EnableInstance();
            scene.AttachLoadable(l);
            // Attached a second time on purpose: the count of 4 below shows that a duplicate adds
            // no entry.
            scene.AttachLoadable(l);
        }

        Assert.Equal(4, scene.Attached.Count);
        // The scene was not enabled, so each detach also disables its loadable. All four must go,
        // although the list shrinks while it is being worked through.
        scene.DetachAll();
        Assert.Empty(scene.Attached);
        Assert.All(loadables, l => Assert.False(l.IsEnabled));
    }

    [Fact]
    public void A_loadable_attached_while_a_hidden_scene_is_enabled_again_is_enabled_at_once()
    {
        var scene = Scene("One");
        scene.EnableInstance();
        scene.HideInstance();
        var late = Augmentation("late");
        late.CompleteAtOnce = true;
        scene.AttachLoadable(late);
        Assert.False(late.IsEnabled);                      // an enabled scene enables it with its next enable

        // Attached by a loadable the re-enable is enabling: the scene is enabled and still enabling.
        var again = Augmentation("again");
        again.CompleteAtOnce = true;
        // This runs in the middle of the scene's EnableInstance, so the list of attached loadables
        // grows while the scene is enabling them. The newcomer has to be enabled in the same call.
        late.OnEnabled.AddListener(_ => scene.AttachLoadable(again));
        scene.EnableInstance();
        Assert.True(late.IsEnabled);
        Assert.True(again.IsEnabled);
    }

    /// <summary>
    /// One event runs all four actions in list order. The two unknown ids add no entry and do not
    /// stop the actions after them.
    /// </summary>
    [Fact]
    public void Target_sets_and_augmentations_are_attached_by_id_and_unknown_ids_do_nothing()
    {
        var set = Augmentation("set");
        _directory.AddSet("s1", set);
        _directory.Add("a1", Augmentation("a1"));
        var scene = Scene("One", On("go", "attach_targetset", target: "s1"), On("go", "attach_targetset", target: "nope"), On("go", "attach_augmentation", target: "a1"), On("go", "attach_augmentation", target: "nope"));
        scene.HandleEvent("go", null);
        Assert.Equal(["set", "a1"], scene.Attached.Select(l => l.DisplayName));

        var detach = Scene("Two", On("go", "detach_targetset", target: "s1"), On("go", "detach_augmentation", target: "a1"));
        detach.AttachLoadable(set);
        detach.AttachLoadable(_directory.FindAugmentationById("a1"));
        detach.HandleEvent("go", null);
        Assert.Empty(detach.Attached);
    }

    [Fact]
    public void Without_the_managers_the_attach_actions_log_and_do_nothing()
    {
        // The managers are destroyed and a frame passes before the scene looks for them.
        _directory.SceneObject.Destroy();
        _world.Tick(Frame);
        var scene = Scene("One", On("go", "attach_targetset", target: "s1"), On("go", "attach_augmentation", target: "a1"));
        using var log = new LogCapture();
        scene.HandleEvent("go", null);
        Assert.Empty(scene.Attached);
        Assert.Contains("[SceneBehaviour] attach_targetset: there are no target sets", log.Lines);
        Assert.Contains("[SceneBehaviour] attach_augmentation: there are no augmentations", log.Lines);
    }

    /// <summary>
    /// With nothing attached each step completes inside its call, so the state can be checked
    /// straight after the event.
    /// </summary>
    [Fact]
    public void The_scene_action_names_drive_its_lifecycle()
    {
        var scene = Scene("One", On("a", "load_scene"), On("b", "enable_scene"), On("c", "disable_scene"), On("d", "unload_scene"));
        scene.HandleEvent("a", null);
        Assert.True(scene.IsLoaded);
        scene.HandleEvent("b", null);
        Assert.True(scene.IsEnabled);
        scene.HandleEvent("c", null);
        Assert.False(scene.IsEnabled);
        scene.HandleEvent("d", null);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void A_scene_unloaded_while_waiting_and_loaded_again_waits_once_for_the_new_load()
    {
        var scene = Scene("One");
        var a = Augmentation("a");
        scene.AttachLoadable(a);
        var loaded = 0;
        scene.OnLoaded.AddListener(_ => loaded++);
        scene.LoadInstance();
        // Unloaded while its loadable is still loading. The wait begun by the first load must end
        // here and not go on beside the one the next load starts.
        scene.UnloadInstance();
        scene.LoadInstance();
        _world.Tick(Frame);
        a.CompleteLoading();
        _world.Tick(Frame);
        // One more frame gives a leftover wait the chance to report as well, which would make the
        // count 2.
        _world.Tick(Frame);
        Assert.Equal(1, loaded);
        Assert.True(scene.IsLoaded);
    }

    /// <summary>
    /// Builds a scene without a parent. The id is the name in lower case, and the overrides are the
    /// actions that HandleEvent will find.
    /// </summary>
    private SceneBehaviour Scene(string name, params OverrideDefinition[] overrides)
    {
        var definition = new SceneDefinition { Name = name, Id = name.ToLowerInvariant() };
        definition.Overrides.AddRange(overrides);
        return SceneBehaviour.Create(definition, null);
    }

    private static ProbeBehaviour Augmentation(string name) => Probe(name);

    /// <summary>The managers' look-ups, as the AR and content managers will offer them.</summary>
    private sealed class Directory : Component, IAugmentationSource, ITargetSetSource
    {
        /// <summary>
        /// Keyed by id; adding under an id already present replaces the earlier loadable.
        /// </summary>
        private readonly Dictionary<string, LoadableBehaviour> _augmentations = [];
        private readonly Dictionary<string, LoadableBehaviour> _sets = [];

        public void Add(string id, LoadableBehaviour l) => _augmentations[id] = l;

        public void AddSet(string id, LoadableBehaviour l) => _sets[id] = l;

        /// <summary>
        /// An unknown id gives null, as with the target sets, and the attach actions have to take
        /// that as nothing to attach.
        /// </summary>
        public LoadableBehaviour? FindAugmentationById(string id) => _augmentations.GetValueOrDefault(id);

        public LoadableBehaviour? FindTargetSetById(string id) => _sets.GetValueOrDefault(id);
    }
}
