/*
 * Runs the player as a separate process on generated JSON scripts and judges it by exit code and
 * log. The headless tests go through Script, which writes the session file and adds the sample's
 * content address; the offline test starts the player itself with a different address. The window
 * test first builds the same kind of message box in the test process to learn where its button
 * lies, then has the player tap that point and checks pixels of the screenshot. Each class writes
 * its files to a temporary folder removed on Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// Messages and commands through the player, headless over the sample: deep links given on the
/// command line and by the script carry out commands, hostile or malformed addresses are refused
/// and change nothing, and a content server that does not answer brings the no-internet message
/// while the application runs on its built-in data.
/// </summary>
public sealed class MessagesAndCommandsTests(SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-messages-").FullName;

    /// <summary>
    /// Each row pairs an address with a piece of the log line its refusal must produce. The rows
    /// cover schemes without a command, an address over the length limit, percent escapes that are
    /// cut short or not hexadecimal, and well-formed commands naming content, a scene or a message
    /// that does not exist.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "javascript:alert(document.cookie)", "No Command available for url: javascript:alert(document.cookie)" },
        { "file:///etc/passwd", "No Command available for url: file:///etc/passwd" },
        { "data:text/html,<b>hi</b>", "No Command available for url: data:text/html" },
        { "korvane://enable?augmentation=aug-mark&x=" + new string('a', 5000), "the address is longer than 4096 characters" },
        { "korvane://enable?augmentation=aug-mark%G1", "the address holds a broken percent escape" },
        { "korvane://enable?augmentation=aug-mark%", "the address holds a broken percent escape" },
        { "korvane://enable?augmentation=aug-nowhere", "There is no content aug-nowhere; nothing is done" },
        { "korvane://enable?scene=../../scene-sky", "There is no scene ../../scene-sky; nothing is done" },
        { "korvane://show?message=Nowhere", "Message not Found: Nowhere" },
    };

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Deep_links_on_the_command_line_and_in_the_script_carry_out_commands()
    {
        // The script checks for absence before each link as well as for presence after it: the
        // mark's content must not be placed until its link is sent, nor the garden started until
        // the scene is asked for. Without this, content that starts by itself would pass as the
        // work of a link. The welcome message must be closed first.
        var run = Script(
            """
            [
              {"device": {"lookAway": true}},
              {"wait": {"state": "running"}},
              {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample", "timeout": 10}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"ui": "Tap anywhere to begin"}},
              {"tap": [0.5, 0.5]},
              {"wait": {"log": "[PopupController] HideMessage"}},
              {"expect": {"noLog": "Place: Copy Number"}},
              {"deeplink": "korvane://enable?augmentation=aug-mark"},
              {"wait": {"log": "[ContentManager] OnContentAnchored: Copy Number", "timeout": 20}},
              {"expect": {"noLog": "EnableInstance: started Spring Garden"}},
              {"deeplink": "korvane://enable?scene=scene-garden"},
              {"wait": {"log": "[LoadableBehaviour] EnableInstance: started Spring Garden", "timeout": 20}},
              {"deeplink": "korvane://show?message=QuitMessage"},
              {"wait": {"log": "[PopupController] ShowMessage: Leave the sample?"}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"ui": "Leave the sample?"}}
            ]
            """,
            "--deeplink",
            "korvane://show?message=Welcome");

        Assert.True(run.ExitCode == 0, run.Output);

        // The command line's link arrived before start-up and was carried out once it ran.
        var lines = run.Output.Split('\n');
        var kept = Array.FindIndex(lines, l => l.Contains("[CommandController] HandleLink: korvane://show", StringComparison.Ordinal));
        var running = Array.FindIndex(lines, l => l.Contains("[AppManager] RunApp", StringComparison.Ordinal));
        var carried = Array.FindIndex(lines, l => l.Contains("[CommandController] ProcessUrl: korvane://show", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is missing. Only the first index needs the check
        // against zero, since the other two must be larger than it, so a missing line fails the
        // chain as well.
        Assert.True(kept >= 0 && kept < running && running < carried, run.Output);
    }

    [Fact]
    public void Hostile_and_malformed_addresses_are_refused_with_a_clear_line_and_change_nothing()
    {
        var steps = new List<string> { """{"wait": {"state": "running"}}""" };
        // All rows go into one session, so the player also has to keep running after each refusal
        // to reach the next.
        foreach (var row in Refused)
        {
            var (url, line) = ((string)row[0], (string)row[1]);
            // Serializing puts quotes around the address and escapes what JSON reserves, so that
            // the player receives it unchanged.
            steps.Add("{\"deeplink\": " + JsonSerializer.Serialize(url) + "}");
            steps.Add("{\"expect\": {\"log\": " + JsonSerializer.Serialize(line) + "}}");
        }

        // Ten frames give a delayed effect the chance to appear before the script checks that no
        // message, content or opened address is in the log.
        steps.Add("""{"wait": {"frames": 10}}""");
        steps.Add("""{"expect": {"noLog": "[PopupController] ShowMessage"}}""");
        steps.Add("""{"expect": {"noLog": "Copy Number"}}""");
        steps.Add("""{"expect": {"noLog": "[UrlOpener]"}}""");
        var run = Script("[\n" + string.Join(",\n", steps) + "\n]");

        Assert.True(run.ExitCode == 0, run.Output);
        // The long row carries 5000 repeated letters, so an address written out whole would push
        // its line far over the limit.
        var longest = run.Output.Split('\n').MaxBy(l => l.Length)!;
        Assert.True(longest.Length < 1000, "a refused address floods the log: " + longest[..200]);
    }

    [Fact]
    public void With_the_content_server_unreachable_the_no_internet_message_shows_and_the_built_in_data_runs()
    {
        var file = Path.Combine(_folder, "offline.json");
        // Escape must only close the offline message: the script checks that the same press does
        // not bring up the question about quitting and that the application is still running.
        File.WriteAllText(file, """
            [
              {"wait": {"state": "running"}},
              {"wait": {"log": "[PopupController] ShowMessage: Offline", "timeout": 10}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"ui": "The sample runs from its built-in copy; newer content arrives once you are back online."}},
              {"key": "escape"},
              {"wait": {"log": "[PopupController] HideMessage"}},
              {"expect": {"noLog": "Quit App?"}},
              {"expect": {"state": "running"}}
            ]
            """);
        var run = Player.Run(["--headless", "--script", file, "--builtin-dir", sample.BuiltinDir, "--content-url", SampleFixture.StoppedServer(), "--server-mode", "dev"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        // The script sees the message itself; these two lines show its cause, a failed remote
        // request followed by the decision to go on with built-in data.
        Assert.Contains("[DataController] Remote DataRequest: ERROR", run.Output, StringComparison.Ordinal);
        Assert.Contains("[MessageController] The content server did not answer: going on with the built-in data", run.Output, StringComparison.Ordinal);
    }

    private Player.Result Script(string text, params string[] more)
    {
        var file = Path.Combine(_folder, $"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        // Extra arguments go last, after the complete set for a headless session, which is how a
        // test adds a link to the command line.
        return Player.Run(["--headless", "--script", file, "--builtin-dir", sample.BuiltinDir, "--content-url", sample.ContentUrl, "--server-mode", "dev", .. more], display: null);
    }
}

/// <summary>The sample's first start in a window: its start-up message drawn over the start-up screen, and its button closing it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstStartMessageWindowTests(DisplayFixture display) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-first-message-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_first_start_message_appears_and_its_button_closes_it()
    {
        // The positions are needed before the player starts, because the tap is written into its
        // script.
        var (card, button) = Layout();
        var shot = Path.Combine(_folder, "first-start-message.png");
        var script = Path.Combine(_folder, "session.json");
        // With three dollar signs only triple braces are filled in, so the braces of the JSON stay
        // as they are. The button's centre is divided by the window size, because taps are given
        // as shares from 0 to 1: a centre at pixel (640, 360) becomes [0.5, 0.5].
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample", "timeout": 60}},
              {"wait": {"seconds": 0.8}},
              {"screenshot": {{{JsonSerializer.Serialize(shot)}}}},
              {"tap": {{{InterfaceLayout.Json(new Vector2(button.Center.X / Width, button.Center.Y / Height))}}}},
              {"wait": {"log": "[PopupController] AnsweredYes: Welcome to the Korvane sample"}},
              {"wait": {"log": "[InstructionController] ShowOnBoarding", "timeout": 30}}
            ]
            """);

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script, "--data-dir", Path.Combine(_folder, "user")], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        var picture = Png.Read(shot);
        TestRoom.Keep("message-first-start", picture);
        // The sample lies on the card's centre line, 12 pixels below its top edge, and must be
        // white.
        Scenes.Near(Scenes.At(picture, (int)card.Center.X, (int)(card.YMin + 12f)), (255, 255, 255), 6);
        // The distance from the left edge follows the button's height: a button 50 pixels high is
        // sampled 30 pixels in, halfway down.
        Scenes.Near(Scenes.At(picture, (int)(button.XMin + (button.Height * 0.6f)), (int)button.Center.Y), (0, 126, 200), 12);

        // The dimmed start-up screen around the card.
        var around = Scenes.At(picture, 6, 6);
        Assert.True(around.R < 160, $"the screen behind the box is dimmed: {around}");
        Assert.Contains("[PopupController] HideMessage", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Where the box's card and its one button are in the window, as the player lays them out.</summary>
    private static (Rect Card, Rect Button) Layout()
    {
        // The world has the same size as the player's window, so the rectangles read here are
        // valid pixel positions in its screenshot.
        var world = new World(new WorldOptions { ScreenWidth = Width, ScreenHeight = Height });
        var box = MessageBox.Build(world);
        box.SetupController([], [], internetRequired: false);
        // The empty last label leaves the box with one button, like the start-up message. The
        // controller is set up before a message is shown, and the rectangles are read only after
        // three ticks.
        box.ShowMessage(new MessageDefinition("Title", "Text", "GOT IT", string.Empty));
        for (var i = 0; i < 3; i++)
        {
            world.Tick(1f / 30f);
        }

        var card = box.MessageUI!.Transform.Find("Safe Area/Card")!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        return (card, box.YesButton!.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
