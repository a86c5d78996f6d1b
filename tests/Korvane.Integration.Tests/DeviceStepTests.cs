/*
 * Runs the player on short JSON scripts and judges the sessions by exit code and by the text they
 * wrote. Script saves the JSON through Write into the test's temporary folder and hands the path
 * to Player.Run with no display; tests that swap the built-in folder or need no script call
 * Player.Run directly. The expected exit codes are 0 for a finished session, 1 for a start or step
 * that failed, and 2 for an argument that could not be read. Log text is part of what is tested,
 * so rewording a player message breaks these tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvane.Integration.Tests;

/// <summary>
/// The player's simulated device in headless scripted sessions: the room it stands in (the
/// command line's, the built-in folder's, or a plain one) and the scripted device moves.
/// </summary>
public sealed partial class DeviceStepTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so names such as room.json and builtin can be
    /// reused without one case seeing another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-device-steps-").FullName;

    /// <summary>
    /// Recursive, because the folder is not empty by now and a plain delete would throw. The
    /// scripts go with it, which is why the assertions carry the player's output as their message.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Device_steps_move_in_the_built_in_room_and_each_ends_when_the_device_has_stopped()
    {
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.3, "tilt": 15, "roll": 5, "duration": 1.5}},
              {"device": {"lookAway": true, "duration": 0.5}},
              {"device": {"position": [0, 1.2, -0.5], "rotation": [40, 0, 0], "duration": 0.5}},
              {"device": {"position": [0.1, 1.3, -0.4]}},
              {"device": {"lookAt": "page-night-sky"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        // No room option was passed, so the player has to name the file from its own data folder.
        Assert.Contains("[Player] The simulated device is in " + Path.Combine(BuiltinDir, "device-world.json"), run.Output, StringComparison.Ordinal);
        // The expected lines also pin the defaults: a lookAt without options uses 0.4 m and no
        // tilt or roll, and a move without a duration is logged without "in … s". The opening wait
        // counts as a step, hence 6.
        AssertInOrder(run.Output, [
            "[AppManager] RunApp",
            "[Script] The device looks at page-garden from 0.3 m, tilted 15°, rolled 5° in 1.5 s",
            "[Script] The device looks away from the prints in 0.5 s",
            "[Script] The device moves to (0, 1.2, -0.5) in 0.5 s",
            "[Script] The device moves to (0.1, 1.3, -0.4)",
            "[Script] The device looks at page-night-sky from 0.4 m, tilted 0°, rolled 0°",
            "[Script] Done: 6 steps",
        ]);

        // The timed moves held the script for their whole durations of game time.
        Assert.True(GameTime(run) >= 2.5, run.Output);
    }

    /// <summary>
    /// These moves are well formed and are refused only when their step runs: an unknown print, a
    /// tilt of 95 against the limit of 89, and 7200 s against 3600. That gives exit code 1 and step
    /// 2, the wait being step 1.
    /// </summary>
    [Theory]
    [InlineData("""{"lookAt": "page-moon"}""", "the device cannot move: the device world has no print of 'page-moon'")]
    [InlineData("""{"lookAt": "page-garden", "tilt": 95}""", "the device cannot move: a tilt lies within ±89 degrees")]
    [InlineData("""{"position": [0, 1, 0], "duration": 7200}""", "the device cannot move: a duration lies within 0–3600 seconds")]
    public void A_move_that_cannot_be_made_fails_the_session_with_one(string device, string failure)
    {
        // A limit long enough for any move, so that the device itself is what refuses it.
        var run = Script($$$"""[{"wait": {"state": "running"}}, {"device": {{{device}}}}, {"wait": {"seconds": 1}}]""", "--script-timeout", "86400");

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("ERROR [Script] Step 2 failed: " + failure, run.Output, StringComparison.Ordinal);
        // The failure must end the session: had the last wait still run to its end, the closing
        // line would be here.
        Assert.DoesNotContain("[Script] Done", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are refused while the script is being read, so the exit code is 2 and not 1. The
    /// border with the failing moves is fine: a tilt of "steep" or a duration of -1 is refused
    /// here, while a tilt of 95 or a duration of 7200 is read and then refused by the device.
    /// </summary>
    [Theory]
    [InlineData("""{"lookAt": 3}""")]
    [InlineData("""{"lookAt": "page-garden", "distance": 0}""")]
    [InlineData("""{"lookAt": "page-garden", "tilt": "steep"}""")]
    [InlineData("""{"lookAway": false}""")]
    [InlineData("""{"lookAway": true, "distance": 1}""")]
    [InlineData("""{"position": [0, 1]}""")]
    [InlineData("""{"position": [0, 1, 0], "rotation": [0, 0, "z"]}""")]
    [InlineData("""{"position": [0, 1, 0], "duration": -1}""")]
    [InlineData("""{"rotation": [0, 0, 0]}""")]
    [InlineData("""{"lookAt": "page-garden", "position": [0, 1, 0]}""")]
    public void A_device_step_that_cannot_be_read_is_a_bad_argument(string device)
    {
        // The case brings its own inner braces, and the raw string adds the outer object, giving
        // for example [{"device": {"lookAt": 3}}].
        var run = Script($$$"""[{"device": {{{device}}}}]""");

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("--script", run.Output, StringComparison.Ordinal);
        Assert.Contains("step 1: ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_room_given_on_the_command_line_replaces_the_built_in_one()
    {
        var world = Path.Combine(_folder, "room.json");
        File.WriteAllText(world, """{"planes": [{"name": "desk", "position": [0, 0.7, 0.3], "size": [1, 0.6]}], "prints": [{"target": "card", "position": [0, 0.7, 0.3], "size": [0.1, 0.15]}]}""");

        var good = Script("""[{"device": {"lookAt": "card", "duration": 0.2}}]""", "--device-world", world);
        // The built-in room does have page-garden, so failing to find it shows that the given room
        // replaces the built-in one and is not merged with it.
        var builtinPage = Script("""[{"device": {"lookAt": "page-garden"}}]""", "--device-world", world);

        Assert.True(good.ExitCode == 0, good.Output);
        Assert.Contains("[Player] The simulated device is in the room given by --device-world", good.Output, StringComparison.Ordinal);
        Assert.True(builtinPage.ExitCode == 1, builtinPage.Output);
        Assert.Contains("no print of 'page-garden'", builtinPage.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_device_world_in_the_built_in_folder_the_device_stands_in_a_plain_room_without_prints()
    {
        var builtin = Path.Combine(_folder, "builtin");
        // Works on a copy, since the real data folder is used by the other tests too.
        CopyFolder(BuiltinDir, builtin);
        File.Delete(Path.Combine(builtin, "device-world.json"));

        // Looking away needs no print and must pass as step 2; only the lookAt in step 3 has
        // nothing to aim at.
        var run = Player.Run(["--headless", "--script", Write("""[{"wait": {"state": "running"}}, {"device": {"lookAway": true}}, {"device": {"lookAt": "page-garden"}}]"""), "--builtin-dir", builtin], display: null);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("[Player] The simulated device is in a plain room", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Script] The device looks away from the prints", run.Output, StringComparison.Ordinal);
        Assert.Contains("Step 3 failed: the device cannot move: the device world has no print of 'page-garden'", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Where the JSON can be parsed, the message gives the path of the faulty value: a position of
    /// two numbers is reported at $.prints[0].position. Text that is no JSON at all is reported by
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("""{"prints": [{"target": "card", "position": [0, 1]}]}""", "room.json: $.prints[0].position")]
    [InlineData("""{"format": 2}""", "room.json: $.format")]
    [InlineData("not json", "room.json")]
    [InlineData(null, "room.json: cannot be read")]
    public void A_device_world_that_cannot_be_read_is_a_bad_argument_that_names_the_fault(string? text, string expected)
    {
        var world = Path.Combine(_folder, "room.json");
        // The null case writes nothing, so the path names a file that does not exist.
        if (text is not null)
        {
            File.WriteAllText(world, text);
        }

        var run = Player.Run(["--headless", "--until", "running", "--device-world", world], display: null);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("korvane-player: --device-world " + expected, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_device_world_in_the_built_in_folder_fails_the_start_with_one()
    {
        var builtin = Path.Combine(_folder, "builtin");
        CopyFolder(BuiltinDir, builtin);
        // Replaces the copied file with valid JSON whose plane has a name but neither position nor
        // size.
        File.WriteAllText(Path.Combine(builtin, "device-world.json"), """{"planes": [{"name": "floor"}]}""");

        var run = Player.Run(["--headless", "--until", "running", "--builtin-dir", builtin], display: null);

        // Exit code 1, not 2 as with --device-world: here the faulty file was found in the folder,
        // not named as an argument.
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("ERROR [Player] The built-in device world cannot be used: device-world.json: $.planes[0]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[AppManager] RunApp", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Looking_at_a_page_makes_the_tracking_layer_find_it_and_looking_away_loses_it()
    {
        // The waits do the checking, as only the exit code is asserted afterwards. Looking away
        // first puts the page out of view, so that the later lookAt is what brings it in.
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAway": true}},
              {"device": {"lookAt": "page-red-planet", "distance": 0.35, "tilt": 10, "duration": 0.5}},
              {"wait": {"log": "[VF_TrackableEventHandler] OnTrackingFound: instance: page-red-planet", "timeout": 5}},
              {"device": {"lookAway": true}},
              {"wait": {"log": "[VF_TrackableEventHandler] OnTrackingLost: instance: page-red-planet", "timeout": 5}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
    }

    [Fact]
    public void F3_shows_and_hides_the_outlines_of_the_tracked_targets()
    {
        // The same key is pressed twice and must give opposite results. The log is what is
        // checked, there being no picture in a headless run.
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"key": "f3"},
              {"wait": {"log": "[Player] Tracking outlines shown", "timeout": 10}},
              {"key": "f3"},
              {"wait": {"log": "[Player] Tracking outlines hidden", "timeout": 10}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
    }

    private static string BuiltinDir => Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "data");

    private Player.Result Script(string text, params string[] more) =>
        Player.Run(["--headless", "--script", Write(text), .. more], display: null);

    /// <summary>
    /// The random name keeps the scripts of one test apart; the command-line room test writes two.
    /// </summary>
    private string Write(string text)
    {
        var file = Path.Combine(_folder, $"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Without the closing line the group is empty and the parse throws, which also fails the test.
    /// The first test compares the value with 1.5 + 0.5 + 0.5 = 2.5 s.
    /// </summary>
    private static double GameTime(Player.Result run) =>
        double.Parse(HeadlessRun().Match(run.Output).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks the output once and moves on to the next expected text only after finding the current
    /// one, so other lines may stand between them but the order must hold.
    /// </summary>
    private static void AssertInOrder(string output, IReadOnlyList<string> expected)
    {
        var next = 0;
        foreach (var line in output.Split('\n'))
        {
            // Matching the end of the line lets a prefix precede the text, and the space stops a
            // match inside a word. A move logged "in 0.5 s" therefore does not pass for one
            // expected without a duration.
            if (next < expected.Count && line.TrimEnd('\r').EndsWith(" " + expected[next], StringComparison.Ordinal))
            {
                next++;
            }
        }

        // The message is built even when the check passes, so the index needs its own guard
        // against running past the end.
        Assert.True(next == expected.Count, $"missing or out of order: \"{(next < expected.Count ? expected[next] : string.Empty)}\"\n--- output:\n{output}");
    }

    /// <summary>
    /// Keeps the subfolders but skips empty ones, as it goes by files. File.Copy throws on an
    /// existing target, so the destination must be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex(@"Headless run of \d+ frames done at ([0-9.]+) s of game time")]
    private static partial Regex HeadlessRun();
}
