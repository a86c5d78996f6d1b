using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.Core;

/// <summary>States, pause and resume, version checks and the persisted counters.</summary>
public sealed class AppManagerLifecycleTests : IDisposable
{
    /// <summary>
    /// A new world for each test case, so that preferences, listeners and state do not leak from
    /// one to the next; the tests rely on this for the default values.
    /// </summary>
    private readonly StartupWorld _startup = new();

    public void Dispose() => _startup.Dispose();

    [Fact]
    public void A_new_manager_has_no_state_and_the_first_start_is_a_real_transition()
    {
        // The state before the first start is -1, which lets the first change to Starting count as
        // a transition. The second call sets the state it already has, so the listener runs just
        // once.
        Assert.Equal(-1, (int)_startup.Manager.State);
        var starting = 0;
        _startup.Manager.OnAppStarting.AddListener(() => starting++);
        _startup.Manager.SetAppState(AppState.Starting);
        _startup.Manager.SetAppState(AppState.Starting);
        Assert.Equal(1, starting);
    }

    [Fact]
    public void Only_the_first_run_starts_the_app_and_every_run_unpauses_it()
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        var manager = _startup.Manager;
        var events = new List<string>();
        // The listeners are attached before the startup, because the started event comes only
        // once, during the first run.
        manager.OnAppStarted.AddListener(() => events.Add("started"));
        manager.OnAppUnpaused.AddListener(() => events.Add("unpaused"));
        manager.OnAppPaused.AddListener(() => events.Add("paused"));
        manager.OnAppToggled.AddListener(running => events.Add(running ? "toggled on" : "toggled off"));
        _startup.RunStartup();

        // The capture begins after the startup, so the broadcasts compared below stem from the
        // pause and resume alone.
        using var log = new LogCapture();
        _startup.Application.Pause();
        Assert.Equal(AppState.Paused, manager.State);
        _startup.Application.Resume();
        Assert.Equal(AppState.Running, manager.State);

        // The first three entries come from the startup, the next two from the pause and the last
        // two from the resume. "started" does not return, whereas "unpaused" and "toggled on" come
        // with both runs.
        Assert.Equal(["started", "unpaused", "toggled on", "paused", "toggled off", "unpaused", "toggled on"], events);
        // The prefix up to and including the space after the colon is 29 characters long, so the
        // slice leaves just the event name.
        Assert.Equal(
            ["on_app_paused", "on_app_unpaused"],
            log.Lines.Where(l => l.StartsWith("[AppManager] BroadcastEvent: ", StringComparison.Ordinal)).Select(l => l[29..]));
        Assert.Contains("[AppManager] PauseApp", log.Lines);
    }

    [Fact]
    public void A_pause_before_the_first_run_changes_nothing()
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        // One tick begins the startup without reaching the first run, so the state is still
        // Starting when the pause arrives.
        _startup.Tick();
        _startup.Application.Pause();
        Assert.Equal(AppState.Starting, _startup.Manager.State);
        _startup.Application.Resume();
        Assert.Equal(AppState.Starting, _startup.Manager.State);

        // The early pause and resume must not have upset the startup: it can still be completed
        // and ends in Running.
        _startup.RunStartup();
        Assert.True(_startup.Manager.IsRunning);
    }

    [Fact]
    public void Leaving_after_content_failed_to_load_quits_unless_content_was_enabled_since()
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        _startup.RunStartup();
        var content = FileBehaviour.Create(new FileDefinition("x.bin") { Id = "f" }, null);

        // A failure is remembered until content is enabled. Here the enabling follows at once, so
        // the pause is an ordinary one and the application does not quit.
        _startup.Manager.HandleContentLoadFailed();
        _startup.Manager.HandleContentEnabled(content);
        _startup.Application.Pause();
        Assert.False(_startup.Application.IsQuitting);
        Assert.Equal(AppState.Paused, _startup.Manager.State);
        _startup.Application.Resume();

        // This time nothing is enabled after the failure, so leaving quits the application. The
        // state stays Running because quitting takes the place of the pause.
        _startup.Manager.HandleContentLoadFailed();
        _startup.Application.Pause();
        Assert.True(_startup.Application.IsQuitting);
        Assert.Equal(AppState.Running, _startup.Manager.State);
    }

    [Fact]
    public void A_search_time_out_pauses_and_run_app_resumes()
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        _startup.RunStartup();
        // The time-out pauses the app from within, without the platform pausing it, so RunApp and
        // not a platform resume brings it back.
        _startup.Manager.HandleSearchTimeout();
        Assert.Equal(AppState.Paused, _startup.Manager.State);
        _startup.Manager.RunApp();
        Assert.Equal(AppState.Running, _startup.Manager.State);
    }

    /// <summary>
    /// Only a showing web page keeps the app paused on resume. A showing message does not; it is
    /// hidden once as the app runs again.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_resume_runs_the_app_unless_a_web_page_is_showing(bool pageShowing, bool messageShowing, bool runs)
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        var web = new Web();
        var messages = new Messages();
        _startup.Manager.Web = web;
        _startup.Manager.Message = messages;
        _startup.RunStartup();
        _startup.Application.Pause();

        // The flags are set during the pause, so they influence the resume and not the startup or
        // the pause itself.
        web.IsShowingPage = pageShowing;
        messages.IsShowingMessage = messageShowing;
        _startup.Application.Resume();

        Assert.Equal(runs ? AppState.Running : AppState.Paused, _startup.Manager.State);

        // A message left over from the pause is hidden when the application runs again.
        Assert.Equal(messageShowing ? 1 : 0, messages.Hidden);
    }

    /// <summary>
    /// Only the first row, with nothing showing, expects a quit prompt. A web page, a message or
    /// the instructions each take the key for themselves.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, true, 0)]
    public void Back_asks_whether_to_quit_only_when_nothing_else_takes_it(bool pageShowing, bool messageShowing, bool instructionsShowing, int prompts)
    {
        _startup.Builtin(AppManagerStartupTests.Data());
        var messages = new Messages { IsShowingMessage = messageShowing };
        _startup.Manager.Web = new Web { IsShowingPage = pageShowing };
        _startup.Manager.Message = messages;
        var appUI = AppInterface.Build(_startup.World);
        _startup.Manager.AppUI = appUI;
        var keys = new Keys();
        _startup.World.InputSource = keys;
        _startup.Tick();
        // The instructions are opened after one tick, so they are already showing when the key
        // goes down.
        if (instructionsShowing)
        {
            appUI.ShowInstructions();
        }

        // The key stays held for three ticks, yet one prompt is expected: a press counts when the
        // key goes down and not again for each frame it is held.
        keys.Held = Key.Escape;
        _startup.Tick(3);

        // The instructions take the press (and close); the quit prompt does not hear it.
        Assert.Equal(prompts, messages.QuitPrompts);
        Assert.False(appUI.IsInstructionsShowing);
    }

    /// <summary>
    /// Only the first two numbers matter: 2.3.7 to 2.3.0 is not new, 2.3.7 to 2.4.0 is. The
    /// direction does not matter, so going back from 2.3.0 to 2.2.0 counts as new too. Without a
    /// stored version nothing is new, and a stored text that is no version, such as "nightly",
    /// counts as different.
    /// </summary>
    [Theory]
    [InlineData(null, "2.3.0", false)]
    [InlineData("2.3.7", "2.3.0", false)]
    [InlineData("2.3.7", "2.4.0", true)]
    [InlineData("2.3.0", "2.2.0", true)]
    [InlineData("3.3", "2.3.0.9", true)]
    [InlineData("1.0.0", "1.0.0.5", false)]
    [InlineData("nightly", "1.0", true)]
    public void A_new_version_differs_in_major_or_minor(string? last, string running, bool isNew)
    {
        // IsNewVersion takes no arguments, so the running version has to be put in place through a
        // world of its own before the call.
        using var world = new StartupWorld(running);
        if (last is not null)
        {
            // Written only when the row has a value; in the null row the key stays absent, which
            // is not the same as storing an empty text.
            world.Preferences.SetString(AppManager.LastVersionKey, last);
        }

        Assert.Equal(isNew, AppManager.IsNewVersion());
    }

    /// <summary>
    /// The major number decides first, so 2.9 is not newer than 3.0 despite its higher minor. Later
    /// parts are ignored: 2.0.5 is not newer than 2.0.1. A side that lacks a minor number ("2"),
    /// does not read ("x.y") or is null gives false.
    /// </summary>
    [Theory]
    [InlineData("1.9.9", "2.0", true)]
    [InlineData("2.0.1", "2.0.5", false)]
    [InlineData("2", "3.0", false)]
    [InlineData("1.0.0", "1.1", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("3.0", "2.9", false)]
    [InlineData("1.0.0", "x.y", false)]
    [InlineData("1.0.0", null, false)]
    public void A_latest_revision_is_newer_by_major_then_minor(string current, string? latest, bool newer) =>
        Assert.Equal(newer, AppManager.IsLatestRevisionNewer(current, latest));

    [Fact]
    public void Counters_and_prompts_are_persisted_with_their_defaults()
    {
        // Nothing has been stored yet, so these are the defaults: no launches, version 1.0.0 and
        // both prompts on.
        Assert.Equal((0, "1.0.0", true, true), (AppManager.GetLaunchCount(), AppManager.GetLastVersion(), AppManager.GetShowFirstTime(), AppManager.GetShowRecordingPrompt()));
        AppManager.SetLaunchCount(3);
        AppManager.SetLastVersion("1.2.0");
        AppManager.SetShowFirstTime(false);
        AppManager.SetShowRecordingPrompt(false);
        // Reads the raw preferences to pin down the key names and the storing of false as 0. The
        // fallback of 1 makes a flag that was never written fail the comparison.
        Assert.Equal((3, "1.2.0", 0, 0), (_startup.Preferences.GetInt("launch_count"), _startup.Preferences.GetString("last_version"), _startup.Preferences.GetInt("toggle_first_time", 1), _startup.Preferences.GetInt("display_recording_prompt", 1)));
    }

    [Fact]
    public void The_entry_points_answer_true_and_the_screen_can_be_kept_awake()
    {
        using var log = new LogCapture();
        Assert.True(AppManager.EnableDevMode());
        // The address carries a query with a token. The log is expected to hold the address only
        // up to the question mark, and the last assertion checks that "secret" appears in no line.
        Assert.True(AppManager.PlayFullscreenVideo("https://videos.example.org/intro.mp4?token=secret"));
        _startup.Manager.SetNeverSleep(true);
        // Both directions are checked, because turning the setting off has to hand the time-out
        // back to the system.
        Assert.Equal(Screen.NeverSleep, _startup.World.Screen.SleepTimeout);
        _startup.Manager.SetNeverSleep(false);
        Assert.Equal(Screen.SystemSetting, _startup.World.Screen.SleepTimeout);

        Assert.Contains("[AppManager] EnableDevMode", log.Lines);
        Assert.Contains("[AppManager] PlayFullscreenVideo: https://videos.example.org/intro.mp4", log.Lines);
        Assert.Contains("[AppManager] SetNeverSleep: True", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the page flag matters to these tests; the methods do nothing, so calls made by the
    /// manager during startup pass without effect.
    /// </summary>
    private sealed class Web : IWebController
    {
        public bool IsShowingPage { get; set; }

        public void SetupController(List<LinkDefinition> links, bool useWebView, bool showWebviewToolbar, string noInternetPage)
        {
        }

        public void LoadWebView(string url)
        {
        }

        public void OpenWebView(string url)
        {
        }

        public void OpenWebView()
        {
        }

        public void LoadWebViewByName(string linkName)
        {
        }

        public void OpenWebViewByName(string linkName)
        {
        }
    }

    /// <summary>
    /// Records what the manager asks for. The flag can be set by a test, while the two counters
    /// change only through the methods below.
    /// </summary>
    private sealed class Messages : IAppMessages
    {
        public bool IsShowingMessage { get; set; }

        public int Hidden { get; private set; }

        public int QuitPrompts { get; private set; }

        public void SetupController(List<MessageDefinition> messages, List<LinkDefinition> links, bool internetRequired)
        {
        }

        /// <summary>
        /// Counts the call and clears the flag, so a later look at IsShowingMessage finds no
        /// message, as after a real closing.
        /// </summary>
        public void HideMessage()
        {
            Hidden++;
            IsShowingMessage = false;
        }

        public void ShowStartupFailureMessage()
        {
        }

        public void ShowNoInternetMessage()
        {
        }

        public void ShowNewVersionMessage()
        {
        }

        public void ShowQuitMessage() => QuitPrompts++;

        public void ShowTimoutMessage()
        {
        }

        public void ShowContentLoadFailedMessage()
        {
        }
    }

    /// <summary>A keyboard holding one key.</summary>
    private sealed class Keys : IInputSource
    {
        /// <summary>
        /// Null means that no key is held. A set key stays down until a test changes it.
        /// </summary>
        public Key? Held { get; set; }

        /// <summary>
        /// Each poll returns a new frame with the held key in it, so a key held over several ticks
        /// appears in each of them and the reader has to tell a new press from a lasting one.
        /// </summary>
        public InputFrame? Poll()
        {
            var frame = new InputFrame();
            if (Held is { } key)
            {
                frame.KeysHeld.Add(key);
            }

            return frame;
        }
    }
}
