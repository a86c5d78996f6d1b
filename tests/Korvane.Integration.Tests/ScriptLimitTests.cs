/*
 * Runs the player with command-line arguments and judges it by its exit code and its output. Code
 * 2 stands for arguments refused before the session starts, code 1 for a session that started and
 * then failed. Scripts are JSON files that Write puts into a temporary folder, which is disposed
 * with the test object. The headless tests pass no display; the screenshot test opens a window and
 * so takes the fixture's.
 */
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// A scripted session always ends: within its overall limit (--script-timeout) or failing, and a
/// step that could never finish within it is a bad argument before anything runs. What a session
/// was asked to leave behind (a screenshot) is there, or the session fails.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ScriptLimitTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Step times add up: in the fourth row 3 s of waiting and a 3 s move make 6 s, over the limit
    /// of 5, so step 2 is named although it would fit alone. Frames count at 60 a second, so 60000
    /// frames are 1000 s. The last two rows fail on the limit itself, not on the script.
    /// </summary>
    public static TheoryData<string, string, string> NeverFinishing => new()
    {
        { """[{"wait": {"seconds": 1e30}}]""", "600", "step 1: a wait of 1e+30 s cannot finish within the session's limit of 600 s (--script-timeout)" },
        { """[{"wait": {"frames": 2147483647}}]""", "600", "step 1: \"frames\" wants a whole number from 0 to 31536000" },
        { """[{"wait": {"frames": 60000}}]""", "600", "step 1: a wait of 60000 frames (1000 s at 60 frames a second) cannot finish" },
        { """[{"wait": {"seconds": 3}}, {"device": {"lookAway": true, "duration": 3}}]""", "5", "step 2: a device move of 3 s cannot finish within the session's limit of 5 s after the 3 s the steps before it take" },
        { """[{"wait": {"seconds": 1}}]""", "0", "--script-timeout wants a number of seconds above 0 and at most 86400" },
        { """[{"wait": {"seconds": 1}}]""", "1e9", "--script-timeout wants a number of seconds above 0 and at most 86400" },
    };

    [Theory]
    [MemberData(nameof(NeverFinishing))]
    public void A_session_that_could_never_finish_within_its_limit_is_a_bad_argument(string script, string limit, string message)
    {
        var run = Player.Run(["--headless", "--script", Write(script), "--script-timeout", limit], display: null);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains(message, run.Output, StringComparison.Ordinal);
        // A line with this tag would mean the app had started before the arguments were refused.
        Assert.DoesNotContain("[AppManager]", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_limit_goes_with_a_script()
    {
        var run = Player.Run(["--headless", "--until", "running", "--script-timeout", "5"], display: null);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("--script-timeout goes with --script", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_session_past_its_limit_fails()
    {
        // A first step that a loaded machine also takes well within the limit.
        var script = Write("""[{"wait": {"frames": 1}}, {"wait": {"log": "a line no one writes", "timeout": 600}}]""");

        // A wait for a log line may end early, so its own timeout of 600 s is no bad argument
        // under a limit of 10 s; the limit cuts it off while the session runs.
        var run = Player.Run(["--headless", "--script", script, "--script-timeout", "10"], display: null);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("[Script] Step 2 failed: the session did not finish within its limit of 10 s (--script-timeout); 1 of 2 steps done", run.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_session()
    {
        var builtin = Directory.CreateDirectory(_folder.File("data")).FullName;
        File.WriteAllText(Path.Combine(builtin, "appdata.xml"), """<AppData id="tiny"><settings/></AppData>""");

        // A file where the screenshot's folder should be.
        File.WriteAllText(_folder.File("taken"), "a file");
        // The folder part of this path is a plain file, so nothing can be written below it.
        var shot = Path.Combine(_folder.File("taken"), "running.png");
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay as
        // they are.
        var script = Write($$$"""[{"wait": {"state": "running"}}, {"screenshot": "{{{shot}}}"}, {"wait": {"frames": 2}}]""");

        var run = Player.Run(["--window", "320x180", "--script", script, "--builtin-dir", builtin], display.Display);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains($"[Script] Step 2 failed: the screenshot could not be written to {shot}", run.Output, StringComparison.Ordinal);
    }

    private string Write(string script)
    {
        var path = _folder.File($"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, script);
        return path;
    }
}
