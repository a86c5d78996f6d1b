/*
 * Checks the player's interface mostly from outside: a test writes a JSON script, starts the
 * player as a headless process over a copied data folder, and judges it by exit code and log. The
 * constructor prepares that copy with the birth date question switched on; Run launches a session,
 * Lines strips its output down to log messages, and AssertInOrder checks their sequence. What the
 * player remembers lives in the data folder a test passes, so two runs on one folder act as a
 * first and a second start. The style sheet test instead builds the main scene in this process,
 * and the font test only looks at files beside the player.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Player;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// The application's interface through scripted sessions of the player, headless, over the built-in
/// sample set to ask for the birth date: the first start's prompts, the second start without them,
/// the instructions' time-out and the navigation bar of the running view.
/// </summary>
public sealed partial class AppInterfaceSessionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-interface-sessions-").FullName;
    private readonly InterfaceLayout _layout = new(1280, 720);

    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own copy and may change it,
    /// as the style sheet test does.
    /// </summary>
    public AppInterfaceSessionTests()
    {
        Builtin = Path.Combine(_folder, "data");
        CopyBuiltin(Builtin, askForBirthdate: true);
    }

    /// <summary>The player's built-in data folder (the sample) copied to <paramref name="to"/>, asking for the birth date when told.</summary>
    internal static void CopyBuiltin(string to, bool askForBirthdate)
    {
        // File.Copy refuses to overwrite, so the destination must not hold these files already.
        CopyFolder(Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "data"), to);
        var appData = Path.Combine(to, "appdata.xml");
        var text = File.ReadAllText(appData);
        // Replace changes nothing when the text is absent. Without this check, a differently
        // written attribute would leave the question as it was and the sessions would fail much
        // later, for no visible reason.
        Assert.Contains("ask_for_birthdate=\"false\"", text, StringComparison.Ordinal);
        File.WriteAllText(appData, text.Replace("ask_for_birthdate=\"false\"", $"ask_for_birthdate=\"{(askForBirthdate ? "true" : "false")}\"", StringComparison.Ordinal));
    }

    private string Builtin { get; }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_first_start_asks_its_questions_once_and_a_second_start_goes_straight_to_the_view()
    {
        // Both runs below share this folder. It has no preferences yet, which makes the first run
        // a first start, and what that run stores is what lets the second skip the questions.
        var data = Path.Combine(_folder, "first-start");
        var continueAt = InterfaceLayout.Json(_layout.Continue);
        var wheel = _layout.YearWheel;
        // One drag covers three quarters of the wheel's height, from 0.3 before its centre to 0.45
        // past it. With a height of 0.2 that is 0.06 before to 0.09 after, 0.15 of the screen in
        // all.
        var from = InterfaceLayout.Json(wheel with { Y = wheel.Y - (0.3f * _layout.YearWheelHeight) });
        var to = InterfaceLayout.Json(wheel with { Y = wheel.Y + (0.45f * _layout.YearWheelHeight) });
        // With three dollar signs only triple braces are filled in, so the JSON's own double
        // closing braces stay text. The pause after the drag keeps the next one from starting at
        // once.
        var drag = $$$"""{"drag": {"from": {{{from}}}, "to": {{{to}}}, "duration": 0.1}}, {"wait": {"seconds": 0.4}}""";
        // Continue is tapped twice on purpose: first with the wheels untouched, which must be
        // refused with a request to choose, then after four drags, which must be accepted. The
        // pauses before the expectations give the interface time to change.
        var first = Run(
            data,
            $$$"""
            [
              {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample", "timeout": 30}},
              {"key": "escape"},
              {"wait": {"log": "[InstructionController] ShowOnBoarding", "timeout": 30}},
              {"wait": {"seconds": 0.8}},
              {"expect": {"ui": "Point at a printed page"}},
              {"expect": {"noUi": "Startup UI"}},
              {"expect": {"noUi": "Navbar UI"}},
              {"tap": [0.5, 0.92]},
              {"wait": {"log": "[InstructionController] ShowBirthdate"}},
              {"wait": {"seconds": 0.8}},
              {"expect": {"noUi": "Point at a printed page"}},
              {"expect": {"ui": "When were you born?"}},
              {"tap": {{{continueAt}}}},
              {"wait": {"log": "[BirthdateUI] The chosen date gives no age"}},
              {"expect": {"ui": "Please choose the day you were born."}},
              {{{drag}}}, {{{drag}}}, {{{drag}}}, {{{drag}}},
              {"wait": {"seconds": 1.5}},
              {"expect": {"noUi": "Please choose the day you were born."}},
              {"tap": {{{continueAt}}}},
              {"wait": {"log": "[BirthdateUI] Birth date given; age gate: "}},
              {"wait": {"state": "running"}},
              {"wait": {"seconds": 0.6}},
              {"expect": {"noUi": "When were you born?"}},
              {"expect": {"ui": "Navbar UI"}},
              {"expect": {"ui": "Collection"}}
            ]
            """);

        // Checked before the log, so that a failed session reports its whole output instead of
        // just a missing line.
        Assert.True(first.ExitCode == 0, first.Output);
        var lines = Lines(first);
        AssertInOrder(lines, [
            "[InstructionController] ShowOnBoarding", "[InstructionController] HideOnBoarding",
            "////////// Ask For Birthdate if Needed ///////////", "[InstructionController] ShowBirthdate",
            "[BirthdateUI] The chosen date gives no age; asking again",
            "[InstructionController] HideBirthdate", "////////// Run App ///////////", "[AppManager] RunApp",
            "[InstructionController] ShowNavbarUI",
        ]);

        // The date is kept in ISO form; the age gate went by it.
        var stored = StoredBirthDate(data);
        // The date depends on how far the wheels ran, so the expected age is worked out from what
        // was stored rather than fixed in the test.
        var age = BirthDate.Age(stored, DateTime.Today);
        Assert.True(age >= 1, $"the wheels were turned back at least a year: {stored:yyyy-MM-dd}");
        // The limit is strict: an age of 13 expects "13 or under", and 14 expects "over 13".
        Assert.Contains("[BirthdateUI] Birth date given; age gate: " + (age > 13 ? "over 13" : "13 or under"), lines);

        // This script answers nothing, so a question asked again would hold up the start. It waits
        // for the running state first, so that the noLog steps look back over the completed
        // start-up.
        var second = Run(
            data,
            """
            [
              {"wait": {"state": "running"}},
              {"wait": {"seconds": 0.6}},
              {"expect": {"noLog": "[InstructionController] ShowOnBoarding"}},
              {"expect": {"noLog": "[InstructionController] ShowBirthdate"}},
              {"expect": {"noUi": "Startup UI"}},
              {"expect": {"ui": "Navbar UI"}}
            ]
            """);

        Assert.True(second.ExitCode == 0, second.Output);
        // The age comes from the first session's stored date, so this line shows that the second
        // start read it back.
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"[AppManager] StartApp is Mode: RELEASE User Age: {age}"), Lines(second));
    }

    [Fact]
    public void The_instructions_open_from_the_navigation_bar_and_hide_after_their_time_out()
    {
        var data = Path.Combine(_folder, "returning");
        Directory.CreateDirectory(data);
        // These preferences stand for a user who has been here before. Without them the session
        // would stop at the first start's prompts, since the copied data asks for the birth date.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"toggle_first_time": {"int": 0}, "birth_date": {"string": "2001-02-03"}}""");
        // The text is expected to be absent before the tap, so its later appearance is due to the
        // button. Nothing in the script closes it again; the time-out has to.
        var run = Run(
            data,
            $$$"""
            [
              {"wait": {"state": "running"}},
              {"wait": {"seconds": 0.6}},
              {"expect": {"ui": "Navbar UI"}},
              {"expect": {"noUi": "Point your camera at one of the printed pages"}},
              {"tap": {{{InterfaceLayout.Json(_layout.Help)}}}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"ui": "Point your camera at one of the printed pages"}},
              {"wait": {"log": "[AppUIController] The instructions timed out", "timeout": 20}},
              {"wait": {"seconds": 0.6}},
              {"expect": {"noUi": "Point your camera at one of the printed pages"}},
              {"expect": {"ui": "Navbar UI"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = Lines(run);
        AssertInOrder(lines, ["[NavigationBar] The instructions button was pressed", "[InstructionController] ShowInstructions", "[AppUIController] The instructions timed out", "[InstructionController] HideInstructions"]);
    }

    [Fact]
    public void A_headless_first_start_without_a_script_says_what_it_waits_for()
    {
        // The frame limit ends this run, as there is no script to do so, and the unused data
        // folder makes it a first start.
        var run = Player.Run(["--headless", "--frames", "150", "--builtin-dir", Builtin, "--data-dir", Path.Combine(_folder, "nobody")], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        // Searched in the raw output because Lines drops the level, and the level WARNING is part
        // of what is checked.
        Assert.Contains("WARNING [Player] Start-up waits for the message \"Welcome to the Korvane sample\" to be answered, which a headless run without a script cannot do", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[AppManager] RunApp", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_main_scene_styles_the_interface_with_the_application_s_own_sheet()
    {
        // The sheet has to be in the folder before the application is opened and the scene built
        // over it.
        File.WriteAllText(Path.Combine(Builtin, StyleSheetAsset.ApplicationSheetFile), """{"styles": [{"name": "color_startup", "color": "#102030"}, {"name": "color_accent1", "color": "#e65a14"}]}""");
        var folders = new Folders(Path.Combine(_folder, "styled"), Builtin);
        var world = new World(new WorldOptions { Application = Engine.Application.Open(AppIdentity.Default, folders), ScreenWidth = 640, ScreenHeight = 360 });
        var app = MainScene.Build(world, ServerSettingsAsset.Load(Builtin));
        world.Tick(1f / 30f);

        var appUI = (AppUIController)app.AppUI!;
        Assert.Same(ScreenController.Instance, app.Screen);
        // The sheet's hexadecimal pairs in decimal: #102030 is 16, 32, 48, and #e65a14 below is
        // 230, 90, 20.
        Assert.Equal(Color.FromBytes(16, 32, 48), appUI.StartupUI!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.FromBytes(230, 90, 20), appUI.StartupProgressBar!.SliderElement!.FillRect!.SceneObject.GetComponent<Image>()!.Color);
        // The card stays white, so neither of the sheet's two colours has spread to it.
        Assert.Equal(Color.White, appUI.OnBoardingUI!.Transform.Find("Safe Area/Card")!.SceneObject.GetComponent<Image>()!.Color);
        world.FindFirst<RequestController>(includeInactive: true)?.StopLoader();
    }

    [Fact]
    public void The_player_ships_the_interface_s_type_family()
    {
        var fonts = Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "fonts");
        Assert.True(File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")) && File.Exists(Path.Combine(fonts, "DejaVuSans-Bold.ttf")), fonts);
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(fonts, "LICENSE")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the preferences file directly once the player has ended. Parsing alone might accept
    /// other spellings, so the pattern also holds the stored text to four, two and two digits.
    /// </summary>
    private static DateTime StoredBirthDate(string dataDir)
    {
        var preferences = new Preferences(Path.Combine(dataDir, "prefs.json"));
        Assert.True(BirthDate.TryParse(preferences.GetString(Initializable.BirthDateKey), out var date), preferences.GetString(Initializable.BirthDateKey));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", preferences.GetString(Initializable.BirthDateKey));
        return date;
    }

    /// <summary>
    /// The unique file name keeps a second session in the same test from overwriting the first
    /// one's script.
    /// </summary>
    private Player.Result Run(string dataDir, string script)
    {
        var file = Path.Combine(_folder, $"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, script);
        return Player.Run(["--headless", "--script", file, "--builtin-dir", Builtin, "--data-dir", dataDir], display: null);
    }

    /// <summary>
    /// Turns "12:00:01.250 INFO [AppManager] RunApp" into "[AppManager] RunApp". Output that is not
    /// in the log's format is left out, and the carriage return that splitting on line feeds can
    /// leave is trimmed.
    /// </summary>
    private static List<string> Lines(Player.Result run) =>
        run.Output.Split('\n').Select(l => LogLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[2].Value.TrimEnd('\r')).ToList();

    /// <summary>
    /// Looks for the expected messages as a subsequence: each must equal a whole line, and other
    /// lines may stand between them. For A, B the log A, X, B passes, while B, A stops after A and
    /// the failure names B.
    /// </summary>
    private static void AssertInOrder(List<string> lines, IReadOnlyList<string> expected)
    {
        var next = 0;
        foreach (var line in lines)
        {
            if (next < expected.Count && line == expected[next])
            {
                next++;
            }
        }

        Assert.True(next == expected.Count, $"missing in order from: {(next < expected.Count ? expected[next] : string.Empty)}\n{string.Join('\n', lines)}");
    }

    /// <summary>
    /// Folders are made only as files need them, so an empty source folder is not copied.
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

    /// <summary>
    /// Group 1 is the time with milliseconds and group 2 the message; the level must be in capitals
    /// and is not captured. The body is generated at build time, which is why the class is partial.
    /// </summary>
    [GeneratedRegex(@"^(\d\d:\d\d:\d\d\.\d{3}) [A-Z]+ (.*)$")]
    private static partial Regex LogLine();
}
