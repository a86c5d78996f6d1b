using Korvane.AR;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.AR.TrackingWorld;

namespace Korvane.Tests.AR;

/// <summary>Target sets: their targets, their dataset fetched from a real server, the image tracker, and the seen-them-all event.</summary>
public sealed class TargetSetTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture nginx;
    private readonly LoadingWorld loading;

    public TargetSetTests(NginxFixture nginx)
    {
        this.nginx = nginx;
        loading = new LoadingWorld(nginx.Server.BaseUrl);
        ARManager.Instance.SetRunFlags(true, true, true);
    }

    public void Dispose() => loading.Dispose();

    [Fact]
    public void A_set_holds_one_target_per_definition_in_order_beneath_it()
    {
        var set = TargetSetBehaviour.Create(Set("pages", "a", "b", "c"), null);

        Assert.Equal(["a", "b", "c"], set.targets.Select(t => t.data?.id));
        Assert.All(set.targets, t => Assert.Same(set, t.targetSet));
        Assert.Equal("a (Korvane.AR.Target)", set.Transform.GetChild(0).Name);
        Assert.Equal("pages (Korvane.AR.TargetSet)", set.Name);
        Assert.Same(set.targets[1], set.GetTarget("b"));
        Assert.Null(set.GetTarget("z"));
    }

    [Theory]
    [InlineData(true, "device", true)]
    [InlineData(false, "device", false)]
    [InlineData(true, "cloud", false)]
    public void Loading_fetches_the_dataset_and_remembers_a_shown_device_set(bool shown, string type, bool remembered)
    {
        var folder = Publish("a", "b");
        var definition = Set("pages", "a", "b");
        definition.showInTrovary = shown;
        definition.collectionType = type;
        definition.datasetFile = new FileDefinition($"{folder}/pages") { fileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);
        var progress = new List<float>();
        set.onLoading.AddListener(progress.Add);
        using var log = new LogCapture();

        set.LoadInstance();
        loading.TickUntil(() => !set.IsLoading);

        Assert.True(set.IsLoaded);
        Assert.Equal(loading.Cached($"{folder}/pages.xml"), set.CachedPath);
        Assert.Contains("[TargetSetBehaviour] TargetSetRequest: SUCCESS: " + set.CachedPath, log.Lines);
        Assert.Equal(1f, set.LoadingProgress);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(remembered ? "pages" : string.Empty, loading.Preferences.GetString("last_targetset_loaded"));
    }

    [Fact]
    public void A_dataset_that_cannot_be_fetched_unloads_the_set()
    {
        var definition = Set("pages", "a");
        definition.datasetFile = new FileDefinition($"sets/{Guid.NewGuid():N}/missing") { fileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);
        var unloaded = 0;
        set.onUnloaded.AddListener(_ => unloaded++);
        using var log = new LogCapture();

        set.EnableInstance();
        loading.TickUntil(() => !set.IsLoading);

        Assert.True(log.Has(LogLevel.Error, "[TargetSetBehaviour] LoadImplementation: ERROR: Download Error"));
        Assert.Equal(1, unloaded);
        Assert.False(set.IsLoaded || set.IsEnabled || set.IsEnabling);
        Assert.Null(set.CachedPath);
        Assert.False(set.targets[0].IsEnabled);
    }

    [Fact]
    public void Enabling_a_loaded_set_loads_its_targets_into_the_image_tracker_and_disabling_unloads_them()
    {
        var tracker = RecordingImageTracker.Attach();
        var folder = Publish("a", "b");
        var definition = Set("pages", "a", "b");
        definition.datasetFile = new FileDefinition($"{folder}/pages") { fileVersion = 1 };
        var set = TargetSetBehaviour.Create(definition, null);

        set.EnableInstance();
        loading.TickUntil(() => set.IsEnabled);

        Assert.Equal([$"load pages {loading.Cached($"{folder}/pages.xml")}"], tracker.Calls);
        Assert.All(set.targets, t => Assert.True(t.IsEnabled));

        set.DisableInstance();
        Assert.Equal("unload pages", tracker.Calls[^1]);
        Assert.All(set.targets, t => Assert.False(t.IsEnabled));
    }

    [Fact]
    public void Enabling_a_set_without_a_dataset_logs_it_and_still_enables_its_targets()
    {
        var tracker = RecordingImageTracker.Attach();
        var set = PathlessSet.Create(Set("pages", "a"));
        using var log = new LogCapture();

        set.EnableInstance();

        Assert.True(log.Has(LogLevel.Error, "[TargetSetBehaviour] EnableImplementation: Either Already enabled or Cached Path is null: " + set.Name + " : "));
        Assert.Empty(tracker.Calls);
        Assert.True(set.targets[0].IsEnabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_set_whose_targets_do_not_count_has_seen_them_all_at_the_first_found(bool targetsShown, bool setShown)
    {
        var definition = Set("pages", "a", "b");
        definition.showInTrovary = setShown;
        definition.targets.ForEach(t => t.showInTrovary = targetsShown);
        definition.overrides.Add(Mark("on_all_collection_targets_seen", "all"));
        var set = TargetSetBehaviour.Create(definition, null);

        set.targets[0].TrackingFound(new SceneObject("print"));

        Assert.True(loading.Preferences.GetString("seen all") == "yes");
    }

    [Fact]
    public void A_shown_set_has_seen_them_all_once_every_target_was_ever_tracked_and_again_on_later_founds()
    {
        var definition = Set("pages", "a", "b");
        definition.showInTrovary = true;
        definition.targets.ForEach(t => t.showInTrovary = true);
        definition.overrides.Add(Mark("on_all_collection_targets_seen", "all"));
        var set = TargetSetBehaviour.Create(definition, null);
        var print = new SceneObject("print");

        set.targets[0].TrackingFound(print);
        set.targets[0].TrackingLost();
        Assert.False(loading.Preferences.HasKey("seen all"));

        set.targets[1].TrackingFound(print);
        Assert.Equal("yes", loading.Preferences.GetString("seen all"));

        loading.Preferences.DeleteKey("seen all");
        set.targets[1].TrackingLost();
        Assert.False(loading.Preferences.HasKey("seen all"));
        set.targets[0].TrackingFound(print);
        Assert.Equal("yes", loading.Preferences.GetString("seen all"));
    }

    private static CollectionDefinition Set(string id, params string[] targets)
    {
        var definition = new CollectionDefinition { id = id, name = id };
        definition.targets.AddRange(targets.Select(t => TargetData(t, grace: 0f)));
        return definition;
    }

    private string Publish(params string[] targets)
    {
        var folder = $"sets/{Guid.NewGuid():N}";
        nginx.Publish($"{folder}/pages.xml", TestPackages.Description(targets));
        nginx.Publish($"{folder}/pages.dat", TestPackages.Data(targets));
        return folder;
    }

    /// <summary>A set whose load ends without a dataset, as a load that never reached the server would leave it.</summary>
    private sealed class PathlessSet : TargetSetBehaviour
    {
        public static PathlessSet Create(CollectionDefinition definition)
        {
            var set = Create<PathlessSet>(definition, null, null);
            set.targets.Add(TargetBehaviour.Create(definition.targets[0], set.Transform));
            return set;
        }

        protected override void LoadImplementation() => CompleteLoading();
    }
}
