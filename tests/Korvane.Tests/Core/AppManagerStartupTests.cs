/*
 * Runs start-up from built-in data and checks the stage order, scene loading, broadcasts, version
 * and cache handling, failure, and the wait for controllers. A test makes a world with World,
 * hands it data with Builtin, sets preferences or components, calls RunStartup and then reads the
 * manager, the preferences or the captured log. Much of the evidence is log text, so rewording a
 * message in the manager means changing it here too. Data, SetPreference and AssertInOrder are
 * internal so that other tests in the assembly can share them.
 */
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.Core;

/// <summary>Start-up from the built-in copy of the application data, on a fixed clock.</summary>
public sealed class AppManagerStartupTests : IDisposable
{
    /// <summary>
    /// Stage names exactly as the log prints them, in the order they must appear. "Play Startup
    /// Video" is listed twice because start-up passes through it before the loading stages and
    /// again after them.
    /// </summary>
    private static readonly string[] Stages =
    [
        "Get AppData", "Initialize Controllers", "Load Browser if Needed", "Check Compatability",
        "Signup for Behaviour Events", "Start AR", "Play Startup Video", "Load Scenes", "Load Target Images",
        "Load Trackables", "Load Content", "Play Startup Video", "Startup Complete", "Open Browser if Needed",
        "Show On Boarding Instructions if Needed", "Ask For Birthdate if Needed", "Run App",
    ];

    /// <summary>
    /// World adds each instance here, so that Dispose releases them even when an assertion fails
    /// halfway through a test.
    /// </summary>
    private readonly List<StartupWorld> _worlds = [];

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    [Fact]
    public void Start_up_walks_every_stage_in_order_and_runs()
    {
        var startup = World();
        startup.Builtin(Data());
        // The capture is opened before start-up so that the first lines are in it.
        using var log = new LogCapture();
        startup.RunStartup();

        Assert.Equal(AppState.Running, startup.Manager.State);
        string[] expected =
        [
            "[AppManager] StartApp is Mode: RELEASE User Age: 0",
            "[AppManager] StartApp",
            .. Stages.Select(s => $"////////// {s} ///////////"),
            "[AppManager] RunApp",
        ];
        AssertInOrder(log.Lines, expected);

        // Broadcasts start once the data is in use: "on_app_starting" reaches nobody and is not logged.
        var broadcasts = log.Lines.Where(l => l.StartsWith("[AppManager] BroadcastEvent: ", StringComparison.Ordinal)).Select(l => l[29..]).ToList();
        Assert.Equal(["on_appdata_loaded", "on_startup", "on_app_startup_complete", "on_app_started", "on_app_unpaused"], broadcasts);

        // Parts not in this build are named once each, as debug lines; nothing stands in for them.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Text == "[AppManager] No ARManager: starting AR skipped");
        // Checks the level from the other side: a line ending in " skipped" at any level but debug
        // fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Debug && e.Text.EndsWith(" skipped", StringComparison.Ordinal));
        Assert.Contains("[AppManager] No MessageController: its set-up from the settings skipped", log.Lines);
        Assert.Single(log.Lines, l => l == "[AppManager] No AppUIController: showing the start-up stage skipped");
    }

    [Fact]
    public void The_scenes_are_created_in_data_order_and_those_marked_for_start_up_are_loaded_or_enabled()
    {
        var data = Data();
        // The three scenes cover load only, neither flag, and enable only.
        data.Scenes.Add(new SceneDefinition { Id = "s1", Name = "First", LoadOnStartup = true });
        data.Scenes.Add(new SceneDefinition { Id = "s2", Name = "Second" });
        data.Scenes.Add(new SceneDefinition { Id = "s3", Name = "Third", EnableOnStartup = true });
        var startup = World();
        startup.Builtin(data);
        startup.RunStartup();

        var scenes = startup.Manager.AllScenes;
        Assert.Equal(["s1", "s2", "s3"], scenes.Select(s => s.Data!.Id));
        Assert.All(scenes, s => Assert.Equal("Scenes", s.Transform.Parent?.Name));
        // Loading at start-up must not enable the scene as well.
        Assert.Equal((true, false), (scenes[0].IsLoaded, scenes[0].IsEnabled));
        Assert.False(scenes[1].IsLoaded);
        Assert.True(scenes[2].IsEnabled);
        Assert.Equal(LoadingUIState.Scenes, startup.Manager.LoadingState);
        // Two of the three scenes carry a flag, so the bar ends at 2 of 2; the unmarked scene is
        // not counted.
        Assert.Equal((1f, 2, 2), startup.Manager.StartupProgress);
    }

    [Fact]
    public void A_stage_without_candidates_leaves_the_loading_state_and_the_bar_alone()
    {
        var data = Data();
        data.Scenes.Add(new SceneDefinition { Id = "s1" });
        var startup = World();
        startup.Builtin(data);
        using var log = new LogCapture();
        startup.RunStartup();

        // Slices off the 28 characters of "[AppManager] Loading state: ". A scene exists but has
        // no start-up flag, so no Scenes state may follow Controllers.
        Assert.Equal(["AppData", "Controllers"], log.Lines.Where(l => l.StartsWith("[AppManager] Loading state: ", StringComparison.Ordinal)).Select(l => l[28..]));
        Assert.Equal(LoadingUIState.Controllers, startup.Manager.LoadingState);
        Assert.Equal((0f, 0, 0), startup.Manager.StartupProgress);
    }

    [Fact]
    public void Broadcasts_reach_the_scenes_before_the_app()
    {
        var data = Data();
        var scene = new SceneDefinition { Id = "s1" };
        // Scene and app both write "order" on the same event, and the later write wins. Reading
        // "app" at the end therefore shows that the app came second, while "scene_heard" shows
        // that the scene was reached at all.
        scene.Overrides.Add(SetPreference("on_startup", "order", "scene"));
        scene.Overrides.Add(SetPreference("on_startup", "scene_heard", "yes"));
        data.Scenes.Add(scene);
        data.Settings!.Overrides.Add(SetPreference("on_startup", "order", "app"));
        data.Settings.Overrides.Add(SetPreference("on_appdata_loaded", "app_heard", "yes"));
        var startup = World();
        startup.Builtin(data);
        startup.RunStartup();

        Assert.Equal(("yes", "app", "yes"), (startup.Preferences.GetString("scene_heard"), startup.Preferences.GetString("order"), startup.Preferences.GetString("app_heard")));
    }

    [Fact]
    public void The_first_start_up_counts_one_launch_and_stores_the_version_without_clearing_the_cache()
    {
        var startup = World("2.3.0");
        startup.Builtin(Data());
        // The file is put in place before start-up. With no earlier version stored, its survival
        // shows that a first launch is not treated as a change of version.
        var cached = CacheFile(startup);
        startup.RunStartup();

        Assert.True(File.Exists(cached));
        Assert.Equal(1, AppManager.GetLaunchCount());
        Assert.Equal("2.3.0", AppManager.GetLastVersion());
        Assert.Equal("2.3.0", startup.Preferences.GetString(AppManager.LastVersionKey));
    }

    /// <summary>
    /// Only the first two numbers decide. 2.3.7 to 2.3.0 differs in the third alone and keeps the
    /// cache; 2.3.0 to 2.2.0 clears it although the version went down; a stored text with just two
    /// numbers, "2.3", is still compared.
    /// </summary>
    [Theory]
    [InlineData("2.3.7", "2.3.0", false)]
    [InlineData("2.3.7", "2.4.0", true)]
    [InlineData("2.3.0", "2.2.0", true)]
    [InlineData("2.3", "3.3.1", true)]
    public void A_change_of_major_or_minor_version_clears_the_cache_before_content_loads(string last, string running, bool cleared)
    {
        var startup = World(running);
        startup.Builtin(Data());
        startup.Preferences.SetString(AppManager.LastVersionKey, last);
        // Starting from 4 shows that the launch count goes on to 5 whether or not the cache is
        // cleared.
        startup.Preferences.SetInt(AppManager.LaunchCountKey, 4);
        var cached = CacheFile(startup);
        using var log = new LogCapture();
        startup.RunStartup();

        Assert.Equal(!cleared, File.Exists(cached));
        // Clearing removes the cache directory itself, not just the files in it, and nothing in
        // this start-up creates it again.
        Assert.Equal(cleared, Directory.Exists(startup.CachePath) is false);
        Assert.Equal(5, AppManager.GetLaunchCount());
        Assert.Equal(running, AppManager.GetLastVersion());
        if (cleared)
        {
            // The last entry ties the clearing to the stage order: content loaded before it would
            // be deleted straight away.
            AssertInOrder(log.Lines, ["[AppManager] IsNewVersion: last: " + last + " current: " + running, "[AppManager] Clearing Cache", "////////// Load Content ///////////"]);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "[AppManager] Clearing Cache");
        }
    }

    /// <summary>
    /// Covers a running version that is no number, a minimum that is no number, and a minimum above
    /// the running version. In each case the app must still reach its running state.
    /// </summary>
    [Theory]
    [InlineData("beta", "1.0")]
    [InlineData("1.0.0", "soon")]
    [InlineData("1.0.0", "9.9")]
    public void Version_texts_never_stop_start_up(string running, string minimum)
    {
        var data = Data();
        data.Settings!.MinAppVersion = minimum;
        var startup = World(running);
        startup.Builtin(data);
        startup.RunStartup();

        Assert.True(startup.Manager.IsRunning);
    }

    [Fact]
    public void Without_any_application_data_start_up_stops_at_the_failure()
    {
        // No Builtin call follows, so this world has no application data to find.
        var startup = World();
        var failed = 0;
        startup.Manager.OnStartupFailed.AddListener(() => failed++);
        using var log = new LogCapture();
        startup.RunStartup();
        // Thirty more frames give a stalled start-up the chance to go on or to report again; the
        // count of 1 and the Starting state below rule out both.
        startup.Tick(30);

        Assert.True(startup.Manager.DidStartupFail);
        Assert.Equal(1, failed);
        Assert.Equal(AppState.Starting, startup.Manager.State);
        Assert.Null(startup.Manager.AppData);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "[AppManager] Startup failed: no application data could be read");
        Assert.Contains("[AppManager] No MessageController: the start-up failure message skipped", log.Lines);
        Assert.DoesNotContain("////////// Initialize Controllers ///////////", log.Lines);
        // A start-up that fails for lack of data does not count as a launch.
        Assert.Equal(0, AppManager.GetLaunchCount());
    }

    [Fact]
    public void Start_up_waits_for_every_controller_and_does_not_wait_for_one_that_throws()
    {
        var startup = World();
        startup.Builtin(Data());
        // Added before start-up, which is expected to find the component in the world without
        // being told of it.
        var slow = new SceneObject("Slow", startup.World).AddComponent<SlowController>();
        new SceneObject("Broken", startup.World).AddComponent<BrokenController>();
        using var log = new LogCapture();
        startup.RunStartup();

        Assert.Contains(startup.Manager.Controllers, c => c is SlowController);
        Assert.True(slow.IsInitialized);
        Assert.True(startup.Data.IsInitialized);
        // The controller became ready in an earlier frame than the present one, so start-up went
        // on after it and did not finish first.
        Assert.True(slow.ReadyFrame < startup.World.Time.FrameCount);
        AssertInOrder(log.Lines, ["[SlowController] ready", "////////// Load Browser if Needed ///////////"]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[AppManager] BrokenController failed to initialise", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns a new instance each time, so a test may change it freely. Settings is filled in
    /// because tests reach into it with the null-forgiving operator.
    /// </summary>
    internal static AppData Data() => new() { Id = "app", Settings = new AppSettings() };

    internal static OverrideDefinition SetPreference(string eventName, string key, string value) =>
        new() { EventName = eventName, ActionName = "set_player_pref_string", PropertyName = key, PropertyValue = value };

    /// <summary>
    /// Passes when the expected lines occur in this order, with any other lines between them. For
    /// log a, x, b and expected a, b, next goes 0, 1, 1, 2 and the check holds; for b, a it stops
    /// at 1. An entry expected twice needs two lines, since each line advances next by one at most.
    /// </summary>
    internal static void AssertInOrder(IEnumerable<string> lines, IReadOnlyList<string> expected)
    {
        var next = 0;
        foreach (var line in lines)
        {
            if (next < expected.Count && line == expected[next])
            {
                next++;
            }
        }

        // When the check fails, next is the index of the first line that was not found in its
        // place, so the message can name it.
        Assert.True(next == expected.Count, $"missing or out of order: \"{(next < expected.Count ? expected[next] : string.Empty)}\"\n--- log:\n{string.Join('\n', lines)}");
    }

    /// <summary>
    /// Plants a file in the cache directory and returns its path, so that a test can see afterwards
    /// whether the cache was cleared.
    /// </summary>
    private static string CacheFile(StartupWorld startup)
    {
        var path = Path.Combine(startup.CachePath, "app", "v1-0", "pub", "old.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old");
        return path;
    }

    private StartupWorld World(string version = "1.0.0")
    {
        var startup = new StartupWorld(version);
        _worlds.Add(startup);
        return startup;
    }

    private sealed class SlowController : BaseController
    {
        public int ReadyFrame { get; private set; }

        /// <summary>
        /// Only starts the routine and returns at once; the base call that completes initialisation
        /// is left to the routine.
        /// </summary>
        public override void Initialize() => StartRoutine(Later());

        private System.Collections.IEnumerator Later()
        {
            yield return new WaitForFrames(30);
            // The frame is noted before the base call, so the test can compare it with the frame
            // in which start-up ended.
            ReadyFrame = Time.FrameCount;
            Log.Info("[SlowController] ready");
            base.Initialize();
        }
    }

    private sealed class BrokenController : BaseController
    {
        /// <summary>
        /// Throws before any base call, so this controller never reports itself ready. Start-up
        /// must log the error and leave it out of the wait.
        /// </summary>
        public override void Initialize() => throw new InvalidOperationException("no device");
    }
}
