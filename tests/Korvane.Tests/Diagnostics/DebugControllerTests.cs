/*
 * Tests the debug overlay's controller: the message log and its on-screen text, the tap gestures,
 * developer mode, the frame rate and version texts, and the switch or reset of the server. Each
 * test builds a DebugWorld, may change settings before the first Tick, and then drives frames by
 * hand, since startup and delayed work happen only when the world ticks. Effects are read from the
 * controller, the preferences, the folders, the recorded log switch and the count of main scene
 * builds. Log is shared by the process, so tests either clear the controller's messages or look
 * for lines of their own.
 */
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Leaderboards;

namespace Korvane.Tests.Diagnostics;

public sealed class DebugControllerTests
{
    [Fact]
    public void TheHundredAndFirstLineDropsTheOldest()
    {
        using var w = new DebugWorld();
        for (var i = 0; i <= 100; i++)
        {
            Log.Info($"line {i}");
        }

        var lines = w.Controller.Messages.Select(m => m.Message).Where(m => m.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.Equal(100, w.Controller.Messages.Count);
        Assert.Equal("line 1", lines[0]);
        Assert.Equal("line 100", lines[^1]);
    }

    [Fact]
    public void TheTextColoursEachKindAndTheFiltersHideAndBringBackTheirLines()
    {
        using var w = new DebugWorld();
        w.Controller.EnableDebugLog(true, true);
        // Clearing after the log is enabled removes whatever was logged up to then, so the text
        // can be compared as a whole.
        w.Controller.ClearLog();
        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        Log.Debug("detail");

        // The debug line "detail" is missing on purpose: it does not appear in the text even with
        // every filter open. Plain lines carry no colour tag, and each line ends with a line
        // break.
        const string All = "plain\n<color=\"yellow\">careful</color>\n<color=\"red\">broken</color>\n";
        Assert.Equal(All, w.Controller.LogText);
        Assert.Equal(All, w.Controller.OnScreenLog!.Content);

        w.Controller.SetShowWarnings(false);
        Assert.Equal("plain\n<color=\"red\">broken</color>\n", w.Controller.LogText);
        w.Controller.SetShowInfo(false);
        w.Controller.SetShowErrors(false);
        Assert.Equal(string.Empty, w.Controller.LogText);
        w.Controller.SetShowInfo(true);
        w.Controller.SetShowWarnings(true);
        w.Controller.SetShowErrors(true);
        // The filters only shape the text. The messages themselves are kept, so hidden lines
        // return in their old order.
        Assert.Equal(All, w.Controller.LogText);

        // Off screen the text is empty, and comes back whole when shown.
        w.Controller.EnableOnScreenLog(false);
        Assert.Equal(string.Empty, w.Controller.OnScreenLog!.Content);
        w.Controller.EnableOnScreenLog(true);
        Assert.Equal(All, w.Controller.LogText);
    }

    [Fact]
    public void TheTextIsCutToItsFirstCharacters()
    {
        using var w = new DebugWorld();
        // "0123456" and its line break take 8 of the 10 characters, which leaves room for "ne".
        // The cut keeps the start of the text, so once it is full, newer lines are the ones that
        // drop out.
        w.Controller.MaxCharacterCount = 10;
        w.Controller.EnableDebugLog(true, true);
        w.Controller.ClearLog();
        Log.Info("0123456");
        Log.Info("newest");

        Assert.Equal("0123456\nne", w.Controller.LogText);
    }

    [Fact]
    public void ALineFromAnotherThreadArrivesOnTheMainThread()
    {
        using var w = new DebugWorld();
        w.Controller.EnableOnStartup = true;
        // One frame lets startup show the log; otherwise the text would be empty whatever the
        // worker did.
        w.Tick();
        var writer = new Thread(() => Log.Info("from a worker"));
        writer.Start();
        // After the join the line has certainly been logged, yet no frame has run since. Its
        // absence from the text shows that it waits for the main thread.
        writer.Join();
        Assert.DoesNotContain("from a worker", w.Controller.LogText, StringComparison.Ordinal);

        w.World.TickUntil(() => w.Controller.LogText.Contains("from a worker", StringComparison.Ordinal), "the worker's line in the on-screen log");
    }

    /// <summary>
    /// Two taps do nothing, three toggle the log, and four or more clear it. The gesture is judged
    /// by its full count: four taps do not leave the log toggled the way three would.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(4, false, true)]
    [InlineData(5, false, true)]
    public void QuickTapsToggleOrClearTheLog(int taps, bool toggled, bool cleared)
    {
        // Developer mode is stored before the controller starts, because taps count only in debug
        // mode.
        using var w = new DebugWorld(preferences: p => p.SetInt(DebugController.DevModeKey, 1));
        w.Tick();
        Assert.True(w.Controller.IsDebugModeEnabled);
        Assert.False(w.Controller.IsOnScreenLogEnabled);
        Log.Info("marker line");

        w.Tap(taps);

        Assert.Equal(toggled, w.Controller.IsOnScreenLogEnabled);
        Assert.Equal(!cleared, w.Controller.Messages.Any(m => m.Message == "marker line"));
    }

    [Fact]
    public void TapsDoNothingOutsideDebugMode()
    {
        using var w = new DebugWorld();
        w.Tick();
        Assert.False(w.Controller.IsDebugModeEnabled);
        // The canvas is off as well, so the whole overlay stays hidden outside debug mode.
        Assert.False(w.Controller.Canvas!.ActiveSelf);

        w.Tap(3);

        Assert.False(w.Controller.IsOnScreenLogEnabled);
    }

    [Fact]
    public void TapsSpreadOverTooLongCountAsSeparateGestures()
    {
        using var w = new DebugWorld(preferences: p => p.SetInt(DebugController.DevModeKey, 1));
        w.Tick();

        // Two taps, a pause past their allowance, then one more: never three in one gesture.
        w.Tap(2);
        // The pause comes from Tap itself, which runs 120 frames without a press after its last
        // one.
        w.Tap(1);

        Assert.False(w.Controller.IsOnScreenLogEnabled);
    }

    /// <summary>
    /// Any one of three sources is enough: the number 1 under "dev_mode", the text "dev_mode" under
    /// "app_mode", or a debug build. The last two cases store nothing, so only the build decides.
    /// </summary>
    [Theory]
    [InlineData("dev_mode", 1, false, true)]
    [InlineData("dev_mode", 0, false, false)]
    [InlineData("app_mode", "dev_mode", false, true)]
    [InlineData("app_mode", "normal", false, false)]
    [InlineData(null, null, true, true)]
    [InlineData(null, null, false, false)]
    public void DeveloperModeFromThePreferencesOrADebugBuild(string? key, object? value, bool debugBuild, bool expected)
    {
        // The callback runs before the world and the controller exist, so the values are in place
        // for the first frame. A null value matches no case and writes nothing.
        using var w = new DebugWorld(debugBuild, p =>
        {
            switch (value)
            {
                case int i:
                    p.SetInt(key!, i);
                    break;
                case string s:
                    p.SetString(key!, s);
                    break;
            }
        });

        // The question can be answered before any frame has run; the mode itself takes effect with
        // the first Tick.
        Assert.Equal(expected, w.Controller.GetDevMode());
        w.Tick();
        Assert.Equal(expected, w.Controller.IsDebugModeEnabled);
        Assert.Equal(expected, w.Controller.Canvas!.ActiveSelf);
        // Startup throws the log switch exactly once, also when the answer is false.
        Assert.Equal([expected], w.LogSwitch);
        Assert.False(w.Controller.IsOnScreenLogEnabled);
    }

    [Fact]
    public void EnableOnStartupShowsTheLogFromTheFirstFrame()
    {
        using var w = new DebugWorld();
        // This has to be set before the first Tick, in which startup reads it.
        w.Controller.EnableOnStartup = true;
        w.Tick();

        Assert.True(w.Controller.IsDebugModeEnabled);
        Assert.True(w.Controller.IsOnScreenLogEnabled);
        // Debug mode is on for this run only; the setting does not turn the app into developer
        // mode.
        Assert.False(w.Controller.GetDevMode());
    }

    [Fact]
    public void SetDevModeLogsPersistsAndKeepsTheLogPanelAsItWas()
    {
        using var w = new DebugWorld();
        using var log = new LogCapture();
        w.Tick();

        w.Controller.SetDevMode(true);
        Assert.Contains("SetDevMode: True", log.Lines);
        Assert.Equal(1, w.Application.Preferences.GetInt(DebugController.DevModeKey));
        Assert.True(w.Controller.Canvas!.ActiveSelf);
        Assert.False(w.Controller.IsOnScreenLogEnabled);

        // The panel is opened first, to show that leaving developer mode closes it. Entering the
        // mode, just above, did not open it.
        w.Controller.EnableOnScreenLog(true);
        w.Controller.SetDevMode(false);
        Assert.Contains("SetDevMode: False", log.Lines);
        Assert.Equal(0, w.Application.Preferences.GetInt(DebugController.DevModeKey));
        Assert.False(w.Controller.Canvas.ActiveSelf);
        Assert.False(w.Controller.IsOnScreenLogEnabled);
        // The first false comes from startup in the Tick, the other two from the SetDevMode calls.
        Assert.Equal([false, true, false], w.LogSwitch);
    }

    [Fact]
    public void TheFrameRateIsShownFourTimesASecond()
    {
        using var w = new DebugWorld(debugBuild: true);
        // After two frames only 0.2 s have passed and no figure is due. The third brings 0.3 s,
        // and 3 / 0.3 gives 10.00.
        w.Tick(3, dt: 0.1f);

        // 0.3 s is past 0.25 s: three frames in it, and the count starts again.
        Assert.Equal("10.00 fps", w.Controller.OnScreenFps!.Content);
        Assert.Equal(10f, w.Controller.Fps, 3);
    }

    [Fact]
    public void TheVersionsGoIntoTheirTexts()
    {
        using var w = new DebugWorld();
        w.Controller.BuildNumber = "77";
        // LoadData fills the texts, so the build number has to be set before it. No frame is
        // needed.
        w.Controller.LoadData(new Korvane.Data.AppData());

        Assert.Equal("P:" + Korvane.Data.AppData.PlatformVersion, w.Controller.PlatformVersionText!.Content);
        Assert.Equal("A:" + w.Application.Identity.Version, w.Controller.AppVersionText!.Content);
        Assert.Equal("B:77", w.Controller.BuildNumberText!.Content);
    }

    [Theory]
    [InlineData("dev", "DevToggle")]
    [InlineData("test", "TestToggle")]
    [InlineData("pub", "PubToggle")]
    public void TheToggleOfTheCurrentModeIsOn(string mode, string toggle)
    {
        using var w = new DebugWorld();
        w.Application.Preferences.SetString("server_mode", mode);
        // The world starts its request controller with "dev" as an override. Until that is
        // forgotten, the stored mode would not count.
        w.Requests.ServerSettings.ForgetServerModeOverride();
        w.Tick();

        var on = new[] { w.Controller.DevToggle!, w.Controller.TestToggle!, w.Controller.PubToggle! }.Where(t => t.IsOn).Select(t => t.SceneObject.Name);
        Assert.Equal([toggle], on);
        // Setting the toggles to match the mode must not pass for a click, which would restart the
        // app.
        Assert.Equal(0, w.Builds);
    }

    /// <summary>
    /// Leaves a trace in each of the three places that a clear has to empty: the preferences, the
    /// saved leaderboard file and the cached app data. Called after the first Tick, so that startup
    /// is already over.
    /// </summary>
    private static void Leave(DebugWorld w)
    {
        w.Application.Preferences.SetInt("toggle_first_time", 0);
        File.WriteAllBytes(Path.Combine(w.PersistentPath, LeaderboardSavedData.FileName), [1, 0, 0, 0]);
        var cached = Path.Combine(w.Application.Folders.CachePath, "app", "v1-0", "dev", "appdata.xml");
        // Writing the file does not create missing folders, so they have to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "<AppData/>");
    }

    [Fact]
    public void SwitchingTheServerClearsEverythingAndRestartsOnTheOtherFolder()
    {
        using var w = new DebugWorld(preferences: p => p.SetInt(DebugController.DevModeKey, 1));
        w.Tick();
        Leave(w);
        using var log = new LogCapture();

        // The switch as the overlay makes it: the test toggle clicked.
        w.Controller.TestToggle!.Press();
        // The restart is not expected within the click itself; three frames give it time to
        // happen.
        w.Tick(3);

        // The clear and the mode change are logged as errors, so the level is checked along with
        // the text.
        Assert.True(log.Has(LogLevel.Error, "[ControllerManager] ClearCache"));
        Assert.True(log.Has(LogLevel.Error, "SetMode: test"));
        Assert.Contains("[ControllerManager] ReloadApp", log.Lines);
        Assert.Equal("test", w.Requests.ServerModeName);
        Assert.Equal(1, w.Builds);

        var preferences = w.Application.Preferences;
        // Only the developer mode and the new server mode survive. The "toggle_first_time" key set
        // by Leave is gone.
        Assert.Equal(["dev_mode", "server_mode"], preferences.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, preferences.GetInt(DebugController.DevModeKey));
        Assert.False(File.Exists(Path.Combine(w.PersistentPath, LeaderboardSavedData.FileName)));
        Assert.False(Directory.Exists(w.Application.Folders.CachePath));

        // What was kept is on disk too, for the run that follows.
        var stored = new Preferences(preferences.FilePath!);
        Assert.Equal("test", stored.GetString("server_mode"));
    }

    /// <summary>
    /// "dev" is the mode already running, and the other two are no known modes. All three must be
    /// ignored without clearing anything.
    /// </summary>
    [Theory]
    [InlineData("dev")]
    [InlineData("staging")]
    [InlineData("")]
    public void TheCurrentOrAnUnknownModeChangesNothing(string mode)
    {
        using var w = new DebugWorld();
        w.Tick();
        Leave(w);

        w.Controller.SetMode(mode);
        // As many frames as the real switch gets, so that a delayed restart would show up in the
        // build count.
        w.Tick(3);

        Assert.Equal(0, w.Builds);
        Assert.Equal("dev", w.Requests.ServerModeName);
        // The default of -1 tells a stored 0 from a key that has been removed.
        Assert.Equal(0, w.Application.Preferences.GetInt("toggle_first_time", -1));
        Assert.True(File.Exists(Path.Combine(w.PersistentPath, LeaderboardSavedData.FileName)));
        Assert.True(w.Controller.DevToggle!.IsOn);
    }

    [Fact]
    public void ResetClearsAndReloadsInTheSameMode()
    {
        using var w = new DebugWorld();
        w.Tick();
        Leave(w);
        // Puts a score into the save held in memory, since deleting the file alone would not show
        // whether that copy is dropped too.
        var saved = LeaderboardSavedData.Of(w.World, "device");
        saved.AddScoreInOrder(new ScoreData("kept in memory", 5));
        using var log = new LogCapture();

        ((IDebugController)w.Controller).ResetApp();
        w.Tick(3);

        Assert.Contains("[ControllerManager] ResetApp", log.Lines);
        Assert.Equal(1, w.Builds);
        // A switch keeps two keys, but a reset keeps none.
        Assert.Empty(w.Application.Preferences.Keys);
        Assert.Equal("dev", w.Requests.ServerModeName);
        Assert.False(Directory.Exists(w.Application.Folders.CachePath));

        // The scores in memory went with their file: a new save starts empty.
        Assert.Empty(LeaderboardSavedData.Of(w.World, "device").ScoreDataList);
    }
}
