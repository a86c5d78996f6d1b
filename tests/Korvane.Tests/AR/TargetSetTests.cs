/*
 * Follows a target set from its definition through loading, enabling and disabling, and checks
 * when it reports that its targets have all been seen. Dataset files are published to an nginx
 * server under a fresh folder, and LoadingWorld is ticked until the set has settled. What reaches
 * the image tracker is read from a recorder, and the seen-them-all event from a preference that an
 * override in the definition writes. The tests of that event call TrackingFound and TrackingLost
 * directly and need no dataset.
 */
using Korvane.AR;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.AR.TrackingWorld;

namespace Korvane.Tests.AR;

/// <summary>Target sets: their targets, their dataset fetched from a real server, the image tracker, and the seen-them-all event.</summary>
public sealed class TargetSetTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public TargetSetTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
        // Follows the creation of LoadingWorld, so the flags land on the ARManager instance in use
        // once that world exists.
        ARManager.Instance.SetRunFlags(true, true, true);
    }

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void A_set_holds_one_target_per_definition_in_order_beneath_it()
    {
        var set = TargetSetBehaviour.Create(Set("pages", "a", "b", "c"), null);

        Assert.Equal(["a", "b", "c"], set.Targets.Select(t => t.Data?.Id));
        Assert.All(set.Targets, t => Assert.Same(set, t.TargetSet));
        Assert.Equal("a (Korvane.AR.Target)", set.Transform.GetChild(0).Name);
        Assert.Equal("pages (Korvane.AR.TargetSet)", set.Name);
        Assert.Same(set.Targets[1], set.GetTarget("b"));
        Assert.Null(set.GetTarget("z"));
    }

    /// <summary>
    /// The set is remembered only if it is shown and of type "device"; each of the other two rows
    /// breaks one condition. Loading itself must succeed in all three.
    /// </summary>
    [Theory]
    [InlineData(true, "device", true)]
    [InlineData(false, "device", false)]
    [InlineData(true, "cloud", false)]
    public void Loading_fetches_the_dataset_and_remembers_a_shown_device_set(bool shown, string type, bool remembered)
    {
        var folder = Publish("a", "b");
        var definition = Set("pages", "a", "b");
        definition.ShowInTrovary = shown;
        definition.CollectionType = type;
        // The path has no extension: the set fetches files published as pages.xml and pages.dat,
        // and its CachedPath is that of the .xml.
        definition.DatasetFile = new FileDefinition($"{folder}/pages") { FileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);
        var progress = new List<float>();
        set.OnLoading.AddListener(progress.Add);
        using var log = new LogCapture();

        set.LoadInstance();
        _loading.TickUntil(() => !set.IsLoading);

        Assert.True(set.IsLoaded);
        Assert.Equal(_loading.Cached($"{folder}/pages.xml"), set.CachedPath);
        Assert.Contains("[TargetSetBehaviour] TargetSetRequest: SUCCESS: " + set.CachedPath, log.Lines);
        Assert.Equal(1f, set.LoadingProgress);
        // Only the ends are fixed, 0 first and 1 last; the steps between depend on the download.
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Where the set is not remembered, the key must read as an empty string.
        Assert.Equal(remembered ? "pages" : string.Empty, _loading.Preferences.GetString("last_targetset_loaded"));
    }

    [Fact]
    public void A_dataset_that_cannot_be_fetched_unloads_the_set()
    {
        var definition = Set("pages", "a");
        definition.DatasetFile = new FileDefinition($"sets/{Guid.NewGuid():N}/missing") { FileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);
        var unloaded = 0;
        set.OnUnloaded.AddListener(_ => unloaded++);
        using var log = new LogCapture();

        // Enabling a set that is not loaded starts the load first. When that fails the pending
        // enable has to be dropped too, or IsEnabling would stay true and the targets would wait
        // for a dataset that never comes.
        set.EnableInstance();
        _loading.TickUntil(() => !set.IsLoading);

        Assert.True(log.Has(LogLevel.Error, "[TargetSetBehaviour] LoadImplementation: ERROR: Download Error"));
        // Exactly one unload must be reported for the one failure.
        Assert.Equal(1, unloaded);
        Assert.False(set.IsLoaded || set.IsEnabled || set.IsEnabling);
        Assert.Null(set.CachedPath);
        Assert.False(set.Targets[0].IsEnabled);
    }

    [Fact]
    public void Enabling_a_loaded_set_loads_its_targets_into_the_image_tracker_and_disabling_unloads_them()
    {
        // The recorder is attached before the set is enabled, so the load call cannot be missed.
        // Comparing the whole list also shows that one load is sent for the set, not one per
        // target.
        var tracker = RecordingImageTracker.Attach();
        var folder = Publish("a", "b");
        var definition = Set("pages", "a", "b");
        definition.DatasetFile = new FileDefinition($"{folder}/pages") { FileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);

        set.EnableInstance();
        _loading.TickUntil(() => set.IsEnabled);

        Assert.Equal([$"load pages {_loading.Cached($"{folder}/pages.xml")}"], tracker.Calls);
        Assert.All(set.Targets, t => Assert.True(t.IsEnabled));

        set.DisableInstance();
        Assert.Equal("unload pages", tracker.Calls[^1]);
        Assert.All(set.Targets, t => Assert.False(t.IsEnabled));
    }

    /// <summary>
    /// The load ends without a cached path, so there is nothing to hand to the image tracker and
    /// its call list stays empty. The error is logged, but the targets are enabled regardless. No
    /// tick is needed, as PathlessSet finishes loading within the call.
    /// </summary>
    [Fact]
    public void Enabling_a_set_without_a_dataset_logs_it_and_still_enables_its_targets()
    {
        var tracker = RecordingImageTracker.Attach();
        var set = PathlessSet.Create(Set("pages", "a"));
        using var log = new LogCapture();

        set.EnableInstance();

        Assert.True(log.Has(LogLevel.Error, "[TargetSetBehaviour] EnableImplementation: Either Already enabled or Cached Path is null: " + set.Name + " : "));
        Assert.Empty(tracker.Calls);
        Assert.True(set.Targets[0].IsEnabled);
    }

    /// <summary>
    /// Hiding either the set or its targets is enough to stop the counting. Target b is never
    /// found, yet finding a already raises the event.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_set_whose_targets_do_not_count_has_seen_them_all_at_the_first_found(bool targetsShown, bool setShown)
    {
        var definition = Set("pages", "a", "b");
        definition.ShowInTrovary = setShown;
        definition.Targets.ForEach(t => t.ShowInTrovary = targetsShown);
        definition.Overrides.Add(Mark("on_all_collection_targets_seen", "all"));
        var set = TargetSetBehaviour.Create(definition, null);

        set.Targets[0].TrackingFound(new SceneObject("print"));

        Assert.True(_loading.Preferences.GetString("seen all") == "yes");
    }

    [Fact]
    public void A_shown_set_has_seen_them_all_once_every_target_was_ever_tracked_and_again_on_later_founds()
    {
        var definition = Set("pages", "a", "b");
        definition.ShowInTrovary = true;
        definition.Targets.ForEach(t => t.ShowInTrovary = true);
        definition.Overrides.Add(Mark("on_all_collection_targets_seen", "all"));
        var set = TargetSetBehaviour.Create(definition, null);
        var print = new SceneObject("print");

        set.Targets[0].TrackingFound(print);
        // The first target is lost before the second is found, so the event must depend on targets
        // ever tracked, not on those tracked at the same moment.
        set.Targets[0].TrackingLost();
        Assert.False(_loading.Preferences.HasKey("seen all"));

        set.Targets[1].TrackingFound(print);
        Assert.Equal("yes", _loading.Preferences.GetString("seen all"));

        // Removes the earlier mark, so a new "yes" can only come from a new event. Losing a target
        // raises none; finding one again does, as the set remains complete.
        _loading.Preferences.DeleteKey("seen all");
        set.Targets[1].TrackingLost();
        Assert.False(_loading.Preferences.HasKey("seen all"));
        set.Targets[0].TrackingFound(print);
        Assert.Equal("yes", _loading.Preferences.GetString("seen all"));
    }

    private static CollectionDefinition Set(string id, params string[] targets)
    {
        var definition = new CollectionDefinition { Id = id, Name = id };
        definition.Targets.AddRange(targets.Select(t => TargetData(t, grace: 0f)));
        return definition;
    }

    /// <summary>
    /// Both files need the same base name, because a definition gives one path without extension
    /// for the pair. Returns the folder, from which tests build that path and the expected cache
    /// path.
    /// </summary>
    private string Publish(params string[] targets)
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        _nginx.Publish($"{folder}/pages.xml", TestPackages.Description(targets));
        _nginx.Publish($"{folder}/pages.dat", TestPackages.Data(targets));
        return folder;
    }

    /// <summary>A set whose load ends without a dataset, as a load that never reached the server would leave it.</summary>
    private sealed class PathlessSet : TargetSetBehaviour
    {
        public static PathlessSet Create(CollectionDefinition definition)
        {
            // This generic Create does not add the targets, so the first is added by hand. The
            // definition must hold at least one target, and any further ones are ignored.
            var set = Create<PathlessSet>(definition, null, null);
            set.Targets.Add(TargetBehaviour.Create(definition.Targets[0], set.Transform));
            return set;
        }

        /// <summary>
        /// Reports the load as complete at once and sets no CachedPath, so enabling goes on to the
        /// step that needs the path.
        /// </summary>
        protected override void LoadImplementation() => CompleteLoading();
    }
}
