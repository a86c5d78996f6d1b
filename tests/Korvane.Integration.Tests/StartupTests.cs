/*
 * Runs the player with different arguments and judges it by its exit code and its output. Exit
 * code 0 stands for a run that reached its goal, 1 for a start-up, window or script step that
 * failed, and 2 for a script that cannot be read. Most tests pass the output through Lines, which
 * drops time stamps, and then through AssertInOrder, which looks for expected lines in sequence
 * and lets others stand between them. Script writes a session to a temporary file and runs it
 * against the sample's built-in folder. That folder comes from the shared fixture, so tests must
 * leave it unchanged; those needing an empty one create their own.
 */
using System.Globalization;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Integration.Tests;

/// <summary>
/// The player starting the sample application headless, as CI runs it: against the content
/// server, from the built-in copy alone, and with neither.
/// </summary>
public sealed class StartupTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    /// <summary>
    /// The order is what the log must show, and the spelling must match it letter for letter. "Play
    /// Startup Video" stands here twice because two separate lines are expected, one before the
    /// scenes load and one after the content.
    /// </summary>
    private static readonly string[] Banners =
    [
        "Get AppData", "Initialize Controllers", "Load Browser if Needed", "Check Compatability",
        "Signup for Behaviour Events", "Start AR", "Play Startup Video", "Load Scenes", "Load Target Images",
        "Load Trackables", "Load Content", "Play Startup Video", "Startup Complete", "Open Browser if Needed",
        "Show On Boarding Instructions if Needed", "Ask For Birthdate if Needed", "Run App",
    ];

    /// <summary>
    /// The first column only names the case in a failure message. The last is the text that must
    /// directly follow "No window can be opened: ".
    /// </summary>
    public static TheoryData<string, string?, string?, string> WithoutADisplay => new()
    {
        // case, DISPLAY, WAYLAND_DISPLAY, why
        { "none at all", null, null, "there is no display (DISPLAY is not set)" },
        { "a Wayland desktop without its X server", null, "korvane-no-such-wayland-0", "there is no X display" },
        { "an X display that is not there", ":987", null, "the display :987 cannot be opened" },
    };

    /// <summary>Asked for a window where none can be opened, the player says why and fails; the window library is never reached, where it would crash.</summary>
    [Theory]
    [MemberData(nameof(WithoutADisplay))]
    public void Without_a_display_a_windowed_run_fails_with_the_reason(string view, string? display, string? wayland, string why)
    {
        // A relative Wayland display name is looked up in this folder, so the made-up name leads
        // to no socket here, whatever desktop the test runs on.
        var environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = Path.GetTempPath() };
        // A null case leaves the variable out of the dictionary instead of passing an empty value.
        if (wayland is not null)
        {
            environment["WAYLAND_DISPLAY"] = wayland;
        }

        // There is no --headless here, so the run has to try for a window.
        var run = Player.Run(["--until", "running", "--window", "320x180", "--builtin-dir", sample.BuiltinDir], display, environment: environment);

        // The exact code matters: a crash in the window library would also end the run with a
        // non-zero code.
        Assert.True(run.ExitCode == 1, $"{view}: exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("No window can be opened: " + why, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Against_the_content_server_start_up_reaches_running_with_every_stage_in_order()
    {
        var run = Player.Run(["--headless", "--until", "running", "--builtin-dir", sample.BuiltinDir, "--content-url", sample.ContentUrl, "--server-mode", "dev"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = Lines(run);
        // The list of stages is split after "Get AppData" because the data requests are logged
        // between that stage and the next. The baked copy is read before the remote one.
        AssertInOrder(lines, [
            "[AppManager] StartApp is Mode: RELEASE User Age: 0",
            "[AppManager] StartApp",
            .. Banners.Take(1).Select(Banner),
            "[DataController] GetDataRoutine. DataName appdata.xml",
            "[DataController] Baked DataRequest: SUCCESS korvane-sample",
            "[DataController] Remote DataRequest: SUCCESS korvane-sample",
            .. Banners.Skip(1).Select(Banner),
            "[AppManager] RunApp",
            "[Player] The application is running",
        ]);

        // The AR platform starts; the scenes and the target set the data marks for start-up are the
        // stages with candidates in this build (the target set last).
        var data = DataXml.Read<AppData>(File.ReadAllText(Path.Combine(sample.BuiltinDir, "appdata.xml"))).Value!;
        // The expected counts come from the sample's own data, so the sample can gain scenes
        // without a change here. An item with both marks counts once.
        var scenes = data.Scenes.Count(s => s.LoadOnStartup || s.EnableOnStartup);
        var sets = data.Collections.Count(s => s.LoadOnStartup || s.EnableOnStartup);
        // With a count of zero the progress checks below would look for "0 of 0", which says
        // nothing about loading.
        Assert.True(scenes > 0 && sets > 0, "the sample starts with a scene and a target set");
        // 28 is the length of the prefix "[AppManager] Loading state: ", so a line ending in "AR"
        // yields just "AR". The whole sequence is compared: an extra, missing or repeated state
        // fails.
        Assert.Equal(["AppData", "Controllers", "AR", "Scenes", "Collections"], lines.Where(l => l.StartsWith("[AppManager] Loading state: ", StringComparison.Ordinal)).Select(l => l[28..]));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"[AppManager] Startup progress: {scenes} of {scenes} (1.00)"), lines);
        // Looks at the last progress line because, when both counts are equal, the scenes' line
        // has the same text and a plain search could not tell them apart.
        Assert.Equal(
            string.Create(CultureInfo.InvariantCulture, $"[AppManager] Startup progress: {sets} of {sets} (1.00)"),
            lines.Last(l => l.StartsWith("[AppManager] Startup progress: ", StringComparison.Ordinal)));
        // Without a device world the player has no tracking backend: the platform's failed
        // initialisation is the one error, and start-up goes on without AR.
        Assert.DoesNotContain(lines, l => l.Contains("ERROR", StringComparison.Ordinal) && !IsNoTrackingBackend(l));
    }

    [Fact]
    public void With_the_server_stopped_start_up_runs_on_the_built_in_copy()
    {
        var run = Player.Run(["--headless", "--until", "running", "--builtin-dir", sample.BuiltinDir, "--content-url", SampleFixture.StoppedServer(), "--server-mode", "dev"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = Lines(run);
        // The built-in copy succeeds before the download fails, and the failure must not keep the
        // application from running.
        AssertInOrder(lines, ["[DataController] Baked DataRequest: SUCCESS korvane-sample", "[DataController] Remote DataRequest: ERROR: Download Error", Banner("Run App"), "[Player] The application is running"]);
    }

    [Fact]
    public void With_neither_copy_start_up_fails_and_the_player_exits_with_one()
    {
        // An empty folder takes away the built-in copy and the stopped server the remote one, so
        // no source of application data is left.
        var empty = Directory.CreateTempSubdirectory("korvane-empty-builtin").FullName;
        try
        {
            var run = Player.Run(["--headless", "--until", "running", "--builtin-dir", empty, "--content-url", SampleFixture.StoppedServer()], display: null);

            Assert.True(run.ExitCode == 1, run.Output);
            var lines = Lines(run);
            AssertInOrder(lines, [
                "[DataController] Baked DataRequest: ERROR: Download Error",
                "[DataController] Remote DataRequest: ERROR: Download Error",
                "[AppManager] Startup failed: no application data could be read",
                "[Player] Start-up failed: no application data",
            ]);
            // The second stage must not begin. This compares whole lines, which works because
            // Lines has already removed the time and level.
            Assert.DoesNotContain(Banner("Initialize Controllers"), lines);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void A_script_waits_for_running_checks_the_log_pauses_and_resumes()
    {
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"expect": {"log": "[AppManager] RunApp"}},
              {"expect": {"noLog": "Startup failed"}},
              {"pause": true},
              {"expect": {"state": "paused"}},
              {"wait": {"seconds": 0.5}},
              {"resume": true},
              {"wait": {"log": "BroadcastEvent: on_app_unpaused", "timeout": 2}},
              {"expect": {"state": "running"}},
              {"tap": [0.5, 0.5]},
              {"key": "escape"},
              {"deeplink": "korvane://enable?augmentation=garden&token=secret"},
              {"screenshot": "never-written.png"},
              {"wait": {"frames": 3}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = Lines(run);
        // "[AppManager] RunApp" is expected twice, once from start-up and once after resuming;
        // each needs its own line. The closing count of 14 is the number of steps in the script
        // above and changes with it. The deep link must end at "enable", since a line that went on
        // with the query would not match.
        AssertInOrder(lines, ["[AppManager] RunApp", "[Script] The application is paused", "[AppManager] PauseApp", "[Script] The application is resumed", "[AppManager] RunApp", "[Script] Deep link: korvane://enable", "[Script] Done: 14 steps"]);
        // Without a window the screenshot only warns; the session goes on to its last step and
        // still exits with 0.
        Assert.Contains(lines, l => l.Contains("WARNING [Script] A screenshot needs a window", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("WARNING [CommandController] There is no content garden; nothing is done", StringComparison.Ordinal));
        // The deep link carries a token, and its value must not reach any log line.
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure names the step by its number, counted from 1. The last row's step fails by
    /// running out its 0.5 s, the others by a check on the spot.
    /// </summary>
    [Theory]
    [InlineData("""[{"wait": {"state": "running"}}, {"expect": {"log": "a line nobody writes"}}, {"pause": true}]""", "Step 2 failed: no log line contains \"a line nobody writes\"")]
    [InlineData("""[{"wait": {"state": "running"}}, {"expect": {"state": "paused"}}]""", "Step 2 failed: the state is Running, not Paused")]
    [InlineData("""[{"wait": {"log": "a line nobody writes", "timeout": 0.5}}]""", "Step 1 failed: no log line contained \"a line nobody writes\" within 0.5 s")]
    public void A_failing_step_ends_the_session_with_one(string script, string failure)
    {
        var run = Script(script);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(Lines(run), l => l.EndsWith("ERROR [Script] " + failure, StringComparison.Ordinal) || l.Contains("[Script] " + failure, StringComparison.Ordinal));
        // Only the first row has a step after the failing one, so it is the row that proves the
        // session stops there.
        Assert.DoesNotContain("[Script] The application is paused", Lines(run));
    }

    [Fact]
    public void Waiting_for_running_fails_at_once_when_start_up_fails()
    {
        var empty = Directory.CreateTempSubdirectory("korvane-empty-builtin").FullName;
        // The script lies in the otherwise empty built-in folder, so deleting that folder removes
        // both. It is no application data, and start-up still fails.
        var file = Path.Combine(empty, "session.json");
        File.WriteAllText(file, """[{"wait": {"state": "running"}}]""");
        try
        {
            var run = Player.Run(["--headless", "--script", file, "--builtin-dir", empty, "--content-url", SampleFixture.StoppedServer()], display: null);

            Assert.True(run.ExitCode == 1, run.Output);
            // Either message will do: the script may report its failed wait, or the player its
            // failed start-up.
            Assert.Contains(Lines(run), l => l.Contains("[Script] Step 1 failed: start-up failed", StringComparison.Ordinal) || l.Contains("[Player] Start-up failed", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, unknown names and values out of
    /// range. All must give exit code 2, which keeps an unreadable script apart from a step that
    /// failed with 1.
    /// </summary>
    [Theory]
    [InlineData("""{"wait": {"state": "running"}}""")]
    [InlineData("""[{"wait": {"state": "runing"}}]""")]
    [InlineData("""[{"wait": {"seconds": "two"}}]""")]
    [InlineData("""[{"tap": [0.5, 1.5]}]""")]
    [InlineData("""[{"key": "hyper"}]""")]
    [InlineData("""[{"device": {"lookAway": false}}]""")]
    [InlineData("""[{"expect": {"shown": 3}}]""")]
    [InlineData("""[{"expect": {"hidden": " "}}]""")]
    [InlineData("""[{"pause": true, "resume": true}]""")]
    [InlineData("not json")]
    public void A_script_that_cannot_be_read_is_a_bad_argument(string script)
    {
        var run = Script(script);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("--script", run.Output, StringComparison.Ordinal);
    }

    private static string Banner(string stage) => $"////////// {stage} ///////////";

    /// <summary>The log lines without their time and level.</summary>
    private static List<string> Lines(Player.Result run) =>
        run.Output.Split('\n').Select(l => l.TrimEnd('\r')).Select(l => Strip(l)).ToList();

    /// <summary>
    /// Splitting into at most three parts keeps the spaces inside the text. "12:34:56.789 INFO a b"
    /// becomes "a b", while the same line at WARNING becomes "WARNING a b", so tests can still look
    /// for warnings and errors.
    /// </summary>
    private static string Strip(string line)
    {
        // "12:34:56.789 INFO text": the text alone; other lines stay as they are.
        var parts = line.Split(' ', 3);
        // The three level names form a single pattern after "is", so the checks on the time stamp
        // apply to all of them.
        return parts.Length == 3 && parts[0].Length == 12 && parts[0][2] == ':' && parts[1] is "INFO" or "WARNING" or "ERROR"
            ? (parts[1] == "INFO" ? parts[2] : $"{parts[1]} {parts[2]}")
            : line;
    }

    /// <summary>
    /// Walks the log once with a pointer to the next expected line. A log line can satisfy only one
    /// entry, and a repeated entry needs a second line. For example, the lines a, x, b satisfy a, b
    /// but not b, a.
    /// </summary>
    private static void AssertInOrder(List<string> lines, IReadOnlyList<string> expected)
    {
        var next = 0;
        foreach (var line in lines)
        {
            // The second form accepts a line with something before the expected text, such as a
            // level left by Strip, but nothing after it.
            if (next < expected.Count && (line == expected[next] || line.EndsWith(" " + expected[next], StringComparison.Ordinal)))
            {
                next++;
            }
        }

        // The message is built even when the check passes, so the index is guarded: by then it
        // equals the count and would be out of range.
        Assert.True(next == expected.Count, $"missing or out of order: \"{(next < expected.Count ? expected[next] : string.Empty)}\"\n--- output:\n{string.Join('\n', lines)}");
    }

    private Player.Result Script(string text)
    {
        // A fresh name for each call keeps sessions running at the same time from overwriting each
        // other's script.
        var file = Path.Combine(Path.GetTempPath(), $"korvane-session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            return Player.Run(["--headless", "--script", file, "--builtin-dir", sample.BuiltinDir], display: null);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// One failed initialisation is logged in several places, and these are the texts that count as
    /// that failure. An error line with none of them fails the start-up test.
    /// </summary>
    private static bool IsNoTrackingBackend(string line) =>
        line.Contains("] NoBackend", StringComparison.Ordinal)
        || line.Contains("[AppManager] The AR platform failed to initialise", StringComparison.Ordinal)
        || line.Contains("[ARManager] HandlePlatformFailed", StringComparison.Ordinal);
}
