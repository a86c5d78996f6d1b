/*
 * Runs the player as its own process with a JSON script and then measures the PNG files it leaves.
 * An InterfaceLayout of the same window size, built in this process, supplies the pixel
 * rectangles, so most sample points follow the layout when it changes. Near checks the colour of
 * one pixel; Count finds how many pixels of a rectangle pass a test, which is how texts are
 * detected without depending on glyph shapes. The exit code is checked before any picture is read,
 * so a failed script shows the player's output.
 */
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// The application's interface as the player draws it in a window of each shape, through one
/// scripted first start: the start-up screen while it checks for updates, the on-boarding card,
/// the birth-date question, the running view with its navigation bar and the instructions. Each
/// picture is checked where the same interface built here puts its parts: their backgrounds'
/// colours and their texts drawn. With KORVANE_PICTURES set, the pictures are kept there.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AppInterfaceScreenshotTests(DisplayFixture display) : IDisposable
{
    private static readonly (int R, int G, int B) Accent = (0, 126, 200);
    private static readonly (int R, int G, int B) White = (255, 255, 255);

    /// <summary>
    /// xUnit creates an instance for each case, so the two window sizes share neither pictures nor
    /// saved user data.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-interface-shots-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void Each_panel_is_drawn_where_it_is_laid_out(int width, int height)
    {
        var layout = new InterfaceLayout(width, height);
        var builtin = Path.Combine(_folder, "data");
        AppInterfaceSessionTests.CopyBuiltin(builtin, askForBirthdate: true);
        // The script and the reading code both take their paths from here, so the names cannot
        // drift apart.
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var wheel = layout.YearWheel;
        // The drag is centred on the year wheel and covers 0.6 of its height, from 0.3 on one side
        // to 0.3 on the other.
        var from = InterfaceLayout.Json(wheel with { Y = wheel.Y - (0.3f * layout.YearWheelHeight) });
        var to = InterfaceLayout.Json(wheel with { Y = wheel.Y + (0.3f * layout.YearWheelHeight) });
        var script = Path.Combine(_folder, "session.json");
        // Three dollar signs make only triple braces insert a value, so the single and double
        // braces of the JSON stay as they are. Each picture follows a log line, state or action
        // and then a fixed delay, and each tap moves the interface on to the next panel, so the
        // steps depend on their order.
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"log": "[DataController] GetDataRoutine"}},
              {"wait": {"seconds": 0.5}},
              {"screenshot": "{{{Shot("startup")}}}"},
              {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample", "timeout": 30}},
              {"key": "escape"},
              {"wait": {"log": "[InstructionController] ShowOnBoarding", "timeout": 30}},
              {"wait": {"seconds": 0.8}},
              {"screenshot": "{{{Shot("onboarding")}}}"},
              {"tap": [0.5, 0.95]},
              {"wait": {"log": "[InstructionController] ShowBirthdate"}},
              {"wait": {"seconds": 0.8}},
              {"drag": {"from": {{{from}}}, "to": {{{to}}}, "duration": 0.3}},
              {"wait": {"seconds": 1.2}},
              {"screenshot": "{{{Shot("birthdate")}}}"},
              {"tap": {{{InterfaceLayout.Json(layout.Continue)}}}},
              {"wait": {"state": "running"}},
              {"wait": {"seconds": 1.2}},
              {"screenshot": "{{{Shot("running")}}}"},
              {"tap": {{{InterfaceLayout.Json(layout.Help)}}}},
              {"wait": {"seconds": 0.8}},
              {"screenshot": "{{{Shot("instructions")}}}"}
            ]
            """);

        // The user data folder does not exist yet, so no earlier answer can suppress the
        // on-boarding card or the birth-date question.
        var run = Player.Run(["--window", $"{width}x{height}", "--script", script, "--builtin-dir", builtin, "--data-dir", Path.Combine(_folder, "user")], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        var pictures = new[] { "startup", "onboarding", "birthdate", "running", "instructions" }.ToDictionary(n => n, n => Png.Read(Shot(n)));
        foreach (var (name, picture) in pictures)
        {
            // The layout's pixel positions hold only for a picture of exactly this size, so size
            // is checked first.
            Assert.Equal((width, height), (picture.Width, picture.Height));
            // Pictures are kept before their contents are checked, so they are there to look at
            // when a check below fails.
            TestRoom.Keep($"interface-{name}-{width}x{height}", picture);
        }

        var ui = layout.UI;
        var startup = pictures["startup"];
        Near(startup, 6, 6, White);
        Near(startup, width - 6, height - 6, White);
        var bar = ui.StartupProgressBar!;
        var track = InterfaceLayout.Pixels(bar.SceneObject.Transform.Find("Track")!.SceneObject.GetComponent<RectTransform>()!);
        // Two track heights in from the left end the bar must already be filled. The same distance
        // in from the right it must not be: red between 195 and 240 is far from the accent's 0 and
        // still darker than the white page.
        Near(startup, (int)(track.XMin + (track.Height * 2f)), (int)track.Center.Y, Accent, 12);
        var trackEnd = Scenes.At(startup, (int)(track.XMax - (track.Height * 2f)), (int)track.Center.Y);
        Assert.InRange((int)trackEnd.R, 195, 240);
        Assert.True(Count(startup, InterfaceLayout.Pixels(bar.TextElement!), IsDark) > 40, "the stage text is drawn");
        Assert.True(Count(startup, InterfaceLayout.Pixels(ui.VersionText!), p => p.R < 220) > 10, "the version is drawn");
        var mark = InterfaceLayout.Pixels(ui.StartupUI!.GetComponentInChildren<TapCounter>()!);
        // The mark's rectangle is found through the TapCounter on it. An eighth of its area in the
        // accent colour is enough, which leaves room for the shape and its smooth edges.
        Assert.True(Count(startup, mark, p => Close(p, Accent, 20)) > mark.Width * mark.Height / 8, "the mark is drawn");

        // The card over the dimmed view.
        var onboarding = pictures["onboarding"];
        var card = InterfaceLayout.Pixels(ui.OnBoardingUI!.Transform.Find("Safe Area/Card")!.SceneObject.GetComponent<RectTransform>()!);
        Near(onboarding, (int)card.Center.X, (int)(card.YMin + (card.Height * 0.04f)), White);
        // The corner lies outside the card, so it shows the dimmed view and not the card's white.
        var dimmed = Scenes.At(onboarding, 4, 4);
        Assert.True(dimmed.R < 130 && dimmed.G < 130 && dimmed.B < 130, $"the view around the card is dimmed: {dimmed}");
        Assert.True(Count(onboarding, layout.TextPixels(AppInterface.OnBoardingTitle), IsDark) > 150, "the title is drawn");
        // This point is a tenth of the card's height up from its bottom edge and 18% of its width
        // left of the centre, where the accent colour must show.
        Near(onboarding, (int)card.Center.X - (int)(card.Width * 0.18f), (int)(card.YMax - (card.Height * 0.1f)), Accent, 8);

        var birthdate = pictures["birthdate"];
        Near(birthdate, 6, 6, White);
        Assert.True(Count(birthdate, layout.TextPixels(AppInterface.BirthdateTitle), IsDark) > 150, "the question is drawn");
        var panel = ui.BirthdateUI!.GetComponent<BirthdatePanel>()!;
        var button = InterfaceLayout.Pixels(panel.ContinueButton!);
        // Sampling 15% in from the left edge of the button reads its background near the side, not
        // at its centre.
        Near(birthdate, (int)(button.XMin + (button.Width * 0.15f)), (int)button.Center.Y, Accent, 8);
        var picker = InterfaceLayout.Pixels(panel.Picker!);
        Assert.True(Count(birthdate, picker, IsDark) > 300, "the wheels are drawn");

        // The view with the bar fading into it from the bottom; the shutter is white.
        var running = pictures["running"];
        var navbar = InterfaceLayout.Pixels(ui.NavbarUI!.GetComponent<NavigationBar>()!);
        // Both samples are in the same column near the left edge, one just above the bottom of the
        // window and one just inside the bar's top. If the top adds up to 300 over its three
        // channels, the bottom has to be under 150.
        var bottom = Scenes.At(running, 4, height - 3);
        var top = Scenes.At(running, 4, (int)navbar.YMin + 2);
        Assert.True(bottom.R + bottom.G + bottom.B < (top.R + top.G + top.B) / 2, $"the bar darkens towards the bottom: {top} to {bottom}");
        var shutter = InterfaceLayout.Pixels(ui.NavbarUI!.GetComponent<NavigationBar>()!.PhotoButton!);
        Near(running, (int)shutter.Center.X, (int)(shutter.YMax - (shutter.Height * 0.15f)), White, 6);
        var view = Scenes.At(running, width / 2, height / 8);
        // White here would mean that a panel still covers the view, and black that no camera
        // picture was drawn.
        Assert.False(Close(view, White, 10) || Close(view, (0, 0, 0), 10), $"the camera picture shows behind the interface: {view}");
        Assert.True(Count(running, layout.TextPixels("Collection"), p => p.R > 200) > 20, "the captions are drawn");

        // The instructions' card at the top, over the view, with its text in white.
        var instructions = pictures["instructions"];
        var instructionCard = InterfaceLayout.Pixels(ui.Instructions[0]);
        var grey = Scenes.At(instructions, (int)(instructionCard.XMin + (instructionCard.Height * 0.3f)), (int)(instructionCard.YMin + (instructionCard.Height * 0.12f)));
        // Each channel has to lie between 81 and 119, which leaves some play for the view behind
        // the card.
        Assert.True(Math.Abs(grey.R - 100) < 20 && Math.Abs(grey.G - 100) < 20 && Math.Abs(grey.B - 100) < 20, $"the card is grey: {grey}");
        Assert.True(Count(instructions, layout.TextPixels(AppInterface.InstructionsText), p => p.R > 200 && p.G > 200) > 150, "the instructions are drawn");
    }

    [DisplayFact]
    public void The_first_frame_shows_the_start_up_screen_and_the_player_says_when_it_was_drawn()
    {
        var shot = Path.Combine(_folder, "first.png");
        var script = Path.Combine(_folder, "first.json");
        // The screenshot is the first step, with no wait before it, so it catches the start-up
        // screen as first drawn. The two frames after it keep the script running a little longer.
        File.WriteAllText(script, $$$"""[{"screenshot": "{{{shot}}}"}, {"wait": {"frames": 2}}]""");

        var run = Player.Run(["--window", "640x360", "--script", script, "--data-dir", Path.Combine(_folder, "first-user")], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Matches(@"\[Player\] The first frame was drawn [0-9.]+ s after the process started, [0-9.]+ s after the window opened", run.Output);
        var picture = Png.Read(shot);
        Near(picture, 4, 4, White);
        // The layout is built at the size given to --window above; the two have to change
        // together.
        var layout = new InterfaceLayout(640, 360);
        var mark = InterfaceLayout.Pixels(layout.UI.StartupUI!.GetComponentInChildren<TapCounter>()!);
        Assert.True(Count(picture, mark, p => Close(p, Accent, 20)) > mark.Width * mark.Height / 8, "the mark is drawn in the first frame");
        Assert.True(Count(picture, layout.TextPixels("Korvane"), IsDark) > 30, "the name is drawn in the first frame");
    }

    /// <summary>
    /// All three channels must be under 120. The accent colour fails this with its green of 126 and
    /// blue of 200, so accent areas are not counted as text.
    /// </summary>
    private static bool IsDark((byte R, byte G, byte B, byte A) p) => p.R < 120 && p.G < 120 && p.B < 120;

    /// <summary>
    /// Compares channel by channel with the tolerance included, and ignores alpha. One channel too
    /// far off is enough to fail.
    /// </summary>
    private static bool Close((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static void Near(Texture2D picture, int x, int y, (int R, int G, int B) expected, int tolerance = 3) =>
        Scenes.Near(Scenes.At(picture, x, y), expected, tolerance);

    private static int Count(Texture2D picture, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        // The rectangle is cut to whole pixels and clipped to the picture, with its far edges left
        // out. From -5.5 to 10.7 in a picture 8 wide, x runs from 0 to 7. A part laid out wholly
        // outside counts 0, so the caller's minimum fails instead of a pixel read.
        for (var y = Math.Max(0, (int)r.YMin); y < Math.Min(picture.Height, (int)r.YMax); y++)
        {
            for (var x = Math.Max(0, (int)r.XMin); x < Math.Min(picture.Width, (int)r.XMax); x++)
            {
                n += test(Scenes.At(picture, x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
