using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.Core;

/// <summary>
/// The loading loops of start-up over content and target sets. The AR and content managers are
/// not part of this build; small listed stand-ins hand start-up real file behaviours, which
/// download from a slow local server so that each load spans frames.
/// </summary>
public sealed class AppManagerLoadingTests : IDisposable
{
    private readonly FaultServer _server = new();
    /// <summary>
    /// Built in the constructor rather than inline, because it needs the base address of the
    /// server. Dispose goes the other way round, so the world that downloads is gone before the
    /// server it downloads from.
    /// </summary>
    private readonly StartupWorld _startup;

    public AppManagerLoadingTests()
    {
        _startup = new StartupWorld(contentUrl: _server.BaseUrl);
        // Plain data with default settings; a test that needs other settings calls Builtin again
        // before it runs start-up.
        _startup.Builtin(AppManagerStartupTests.Data());
    }

    public void Dispose()
    {
        _startup.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Content_loads_one_after_another_and_the_bar_counts_through_it()
    {
        var content = new ListedContent();
        // Three of the four files carry a start-up flag, so the expected total is 3. An enable
        // flag without a load flag, as on "c", must still cause the load.
        content.Items.AddRange([File("a", loadOnStartup: true), File("b"), File("c", enableOnStartup: true), File("d", loadOnStartup: true)]);
        _startup.Manager.ContentManager = content;
        // One sample for each update in which a loading total is set, holding the bar's state and
        // the joined ids of the files loading at that moment.
        var seen = new List<(float Value, int Complete, int Total, string Loading)>();
        _startup.World.AfterUpdates.AddListener(() =>
        {
            // Ids are one letter long, so the length of this text is the number of files loading
            // at once: "a" is one, "ac" would be two.
            var loading = string.Concat(content.Items.Where(i => i.IsLoading).Select(i => i.Data!.Id));
            // The total is zero until a loading stage has something to load; those earlier updates
            // would break the checks on count and range below.
            if (_startup.Manager.StartupProgress.Total > 0)
            {
                seen.Add((_startup.Manager.StartupProgress.Value, _startup.Manager.StartupProgress.Complete, _startup.Manager.StartupProgress.Total, loading));
            }
        });
        _startup.RunStartup();

        Assert.True(content.IsInitialized);
        Assert.Equal(LoadingUIState.Augmentations, _startup.Manager.LoadingState);
        Assert.Equal((true, false, true, true), (content.Items[0].IsLoaded, content.Items[1].IsLoaded, content.Items[2].IsEnabled, content.Items[3].IsLoaded));
        // A file marked only for loading must not be enabled as a side effect.
        Assert.False(content.Items[0].IsEnabled);

        // Strictly one at a time: a, then c, then d; "b" is not for start-up.
        Assert.All(seen, s => Assert.True(s.Loading.Length <= 1, s.Loading));
        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // set. Updates between two files give an empty text and are filtered out.
        Assert.Equal(["a", "c", "d"], seen.Select(s => s.Loading).Where(l => l.Length > 0).Distinct());
        Assert.Equal([1, 2, 3], seen.Select(s => s.Complete).Distinct());
        Assert.All(seen, s => Assert.Equal(3, s.Total));
        // Complete counts the file in progress, not the finished ones. While the second of three
        // loads, Complete is 2 and the bar must lie between 1/3 and 2/3.
        Assert.All(seen, s => Assert.InRange(s.Value, (s.Complete - 1) / 3f, s.Complete / 3f));
        // Comparing the samples with their sorted selves shows that the bar never moves backwards,
        // even when one file ends and the next begins.
        Assert.Equal(seen.Select(s => s.Value).Order(), seen.Select(s => s.Value));
        Assert.Equal((1f, 3, 3), _startup.Manager.StartupProgress);
    }

    [Fact]
    public void In_demo_mode_every_uncached_package_is_loaded_as_well()
    {
        var content = new ListedContent();
        var wanted = File("a", loadOnStartup: true);
        var extra = File("pkg");
        content.Items.AddRange([wanted, extra]);
        // The file already marked for start-up is listed here too, and in a different order. The
        // total of 2 below, not 3, shows that it is counted once.
        content.Uncached.AddRange([extra, wanted]);
        _startup.Manager.ContentManager = content;
        // The mode is read from the preferences, so it has to be stored before start-up runs.
        _startup.Preferences.SetString(AppManager.AppModeKey, AppManager.DemoMode);
        _startup.RunStartup();

        Assert.True(wanted.IsLoaded);
        Assert.True(extra.IsLoaded);
        Assert.Equal((1f, 2, 2), _startup.Manager.StartupProgress);
    }

    /// <summary>
    /// set1 is marked for start-up and loads in every case. The remembered set2 is enabled only
    /// when the setting is on, and an id that matches no set, such as "none", changes nothing and
    /// does not stop start-up.
    /// </summary>
    [Theory]
    [InlineData(true, "set2", "set1 loaded, set2 enabled, set3 -")]
    [InlineData(false, "set2", "set1 loaded, set2 -, set3 -")]
    [InlineData(true, "none", "set1 loaded, set2 -, set3 -")]
    public void The_last_target_set_is_enabled_again_when_the_data_asks(bool loadLastDataset, string last, string expected)
    {
        var data = AppManagerStartupTests.Data();
        data.Settings!.LoadLastDataset = loadLastDataset;
        _startup.Builtin(data);
        _startup.Preferences.SetString(AppManager.LastTargetSetKey, last);
        var ar = new ListedTrackables();
        ar.Sets.AddRange([File("set1", loadOnStartup: true), File("set2"), File("set3")]);
        _startup.Manager.ArManager = ar;
        using var log = new LogCapture();
        _startup.RunStartup();

        Assert.True(ar.IsInitialized);
        // Reduces each set to one word. Enabled is tested first, so a set that is both loaded and
        // enabled reads as "enabled", and "loaded" means loaded but not enabled.
        Assert.Equal(expected, string.Join(", ", ar.Sets.Select(s => $"{s.Data!.Id} {(s.IsEnabled ? "enabled" : s.IsLoaded ? "loaded" : "-")}")));
        Assert.Contains("[AppManager] No PlatformController: starting the AR platform skipped", log.Lines);
    }

    [Fact]
    public void Broadcasts_go_on_to_the_content_and_then_the_trackables()
    {
        var content = new ListedContent();
        var ar = new ListedTrackables();
        var order = new List<string>();
        content.Broadcasts = order;
        ar.Broadcasts = order;
        _startup.Manager.ContentManager = content;
        _startup.Manager.ArManager = ar;
        _startup.RunStartup();

        Assert.Equal(
            ["content on_appdata_loaded", "ar on_appdata_loaded", "content on_startup", "ar on_startup", "content on_app_startup_complete", "ar on_app_startup_complete", "content on_app_started", "ar on_app_started", "content on_app_unpaused", "ar on_app_unpaused"],
            order);
    }

    /// <summary>
    /// Makes a file behaviour and the server reply that feeds it. The body is 64 KiB in chunks of 8
    /// KiB, eight in all, with a 15 ms delay, so a load lasts long enough for the update listener
    /// to sample it.
    /// </summary>
    private FileBehaviour File(string id, bool loadOnStartup = false, bool enableOnStartup = false)
    {
        // The same relative path goes into the reply and the definition; if they differed, the
        // download would ask for an address that has no reply here.
        var path = $"files/{id}.bin";
        _server.Reply($"/app/v1-0/pub/{path}", new FaultReply { Body = new byte[64 * 1024], ChunkBytes = 8 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(15) });
        var file = new FileDefinition(path) { Id = id, FileVersion = 1, LoadOnStartup = loadOnStartup, EnableOnStartup = enableOnStartup };
        return FileBehaviour.Create(file, null);
    }

    /// <summary>A content manager reduced to its list of content: enough for start-up to load it.</summary>
    private sealed class ListedContent : IContentManager
    {
        public List<LoadableBehaviour> Items { get; } = [];

        /// <summary>
        /// Filled by the test itself and independent of Items, so a test can choose which entries
        /// count as uncached and in what order.
        /// </summary>
        public List<LoadableBehaviour> Uncached { get; } = [];

        /// <summary>
        /// Null unless a test wants to record broadcasts; BroadcastEvent then drops the name.
        /// </summary>
        public List<string>? Broadcasts { get; set; }

        public IReadOnlyList<LoadableBehaviour> ContentBehaviours => Items;

        public bool IsAnyContentPlacing => false;

        public bool IsInitialized { get; private set; }

        public Event<LoadableBehaviour> OnContentPlaced { get; } = new();

        public Event<LoadableBehaviour> OnContentEnabled { get; } = new();

        public Event<LoadableBehaviour> OnContentDisabled { get; } = new();

        public Event<LoadableBehaviour> OnContentAnchored { get; } = new();

        public Event<LoadableBehaviour> OnContentPlacementRequested { get; } = new();

        public Event OnContentPlacementCancelled { get; } = new();

        public Event<LoadableBehaviour> OnContentCentered { get; } = new();

        public Event OnContentLoadFailed { get; } = new();

        public void Initialize() => IsInitialized = true;

        public void Deinitialize() => IsInitialized = false;

        /// <summary>
        /// Hands out a new list on each call, so a caller that sorts or trims the result leaves the
        /// test's own list as it was.
        /// </summary>
        public List<LoadableBehaviour> GetUncachedBundles() => [.. Uncached];

        public void BroadcastEvent(string eventName) => Broadcasts?.Add("content " + eventName);

        public void UpdateContentPositions()
        {
        }

        public void HandleDataLoaded(AppData data)
        {
        }

        public void HandleAppStarted()
        {
        }

        public void HandleAppToggled(bool running)
        {
        }
    }

    /// <summary>An AR manager reduced to its lists of targets and target sets.</summary>
    private sealed class ListedTrackables : IARManager
    {
        public List<LoadableBehaviour> Sets { get; } = [];

        public List<string>? Broadcasts { get; set; }

        public IReadOnlyList<LoadableBehaviour> Targets => [];

        public IReadOnlyList<LoadableBehaviour> TargetSets => Sets;

        public bool IsInitialized { get; private set; }

        public Event<LoadableBehaviour> OnTargetSetEnabled { get; } = new();

        public Event<LoadableBehaviour> OnTrackingFound { get; } = new();

        public Event OnSearchTimedOut { get; } = new();

        public void Initialize() => IsInitialized = true;

        public void Deinitialize() => IsInitialized = false;

        public void BroadcastEvent(string eventName) => Broadcasts?.Add("ar " + eventName);

        public void UpdateTrackablePositions()
        {
        }

        public void UpdateAttachedContent()
        {
        }

        public void HandleDataLoaded(AppData data)
        {
        }

        public void HandleAppStarted()
        {
        }

        public void HandleAppToggled(bool running)
        {
        }
    }
}
