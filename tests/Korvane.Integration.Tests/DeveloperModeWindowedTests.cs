using System.Numerics;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Integration.Tests;

/// <summary>
/// Developer mode in a window, through one scripted session of the sample in developer mode: the
/// overlay's bar with the dev server chosen; three quick taps bring up the log panel with the
/// running application's lines in it; a click on "test" clears what was saved and restarts the
/// application on the test folder of the content server, with the test toggle on (the first-start
/// prompts that the cleared preferences bring back are left standing). Each picture is
/// checked where the same overlay built here puts the toggles' marks.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DeveloperModeWindowedTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private static readonly (int R, int G, int B) Mark = Rgb(DefaultControls.AccentColor);
    private static readonly (int R, int G, int B) Box = Rgb(DefaultControls.TrackColor);

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-developer-mode-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void Taps_open_the_log_and_the_server_switch_restarts_on_the_test_folder()
    {
        const int Width = 1280, Height = 720;
        var layout = new OverlayLayout(Width, Height);
        var data = Path.Combine(_folder, "user");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"toggle_first_time": {"int": 0}, "dev_mode": {"int": 1}}""");
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var script = Path.Combine(_folder, "session.json");
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"wait": {"seconds": 1}},
              {"screenshot": "{{{Shot("developer-mode")}}}"},
              {"tap": [0.3, 0.6]},
              {"tap": [0.3, 0.6]},
              {"tap": [0.3, 0.6]},
              {"wait": {"seconds": 1.5}},
              {"expect": {"ui": "{{{DebugOverlay.CanvasName}}}/Safe Area/OnScreenLogUI"}},
              {"expect": {"ui": "[Script] Screenshot written to"}},
              {"screenshot": "{{{Shot("developer-log")}}}"},
              {"tap": {{{Json(layout.TestToggle)}}}},
              {"wait": {"log": "SetMode: test"}},
              {"wait": {"log": "/app/v1-0/test/appdata.xml", "timeout": 30}},
              {"wait": {"seconds": 2}},
              {"screenshot": "{{{Shot("developer-test-server")}}}"}
            ]
            """);

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script, "--builtin-dir", sample.BuiltinDir, "--data-dir", data, "--content-url", sample.ContentUrl, "--server-mode", "dev"], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("/app/v1-0/dev/appdata.xml", run.Output, StringComparison.Ordinal);
        Assert.Contains("[ControllerManager] ReloadApp", run.Output, StringComparison.Ordinal);
        var before = Png.Read(Shot("developer-mode"));
        var log = Png.Read(Shot("developer-log"));
        var after = Png.Read(Shot("developer-test-server"));
        TestRoom.Keep("developer-mode", before);
        TestRoom.Keep("developer-log", log);
        TestRoom.Keep("developer-test-server", after);

        Scenes.Near(At(before, layout.DevMark), Mark, 12);
        Scenes.Near(At(before, layout.TestMark), Box, 12);
        Assert.False(IsNear(At(before, layout.InfoMark), Mark), "the log panel is hidden before the taps");
        Scenes.Near(At(log, layout.InfoMark), Mark, 12);
        Scenes.Near(At(after, layout.TestMark), Mark, 12);
        Scenes.Near(At(after, layout.DevMark), Box, 12);
    }

    private static (byte R, byte G, byte B, byte A) At(Texture2D picture, Vector2 point) => Scenes.At(picture, (int)point.X, (int)point.Y);

    private static bool IsNear((byte R, byte G, byte B, byte A) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    private static (int R, int G, int B) Rgb(Color c) => ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    private static string Json(Vector2 p) => FormattableString.Invariant($"[{p.X:0.0000}, {p.Y:0.0000}]");

    /// <summary>Where the overlay puts its toggles in a window of this size: built here, headless, as the main scene builds it.</summary>
    private sealed class OverlayLayout
    {
        public OverlayLayout(int width, int height)
        {
            var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
            var requests = new SceneObject("RequestController", world).AddComponent<RequestController>();
            requests.ServerSettings = new ServerSettingsAsset();
            var debug = new SceneObject("DebugController", world).AddComponent<DebugController>();
            debug.Requests = requests;
            debug.EnableOnStartup = true;
            debug.LogOutput = static _ => { };
            DebugOverlay.Build(debug);
            for (var i = 0; i < 3; i++)
            {
                world.Tick(1f / 30f);
            }

            Vector2 Centre(Component c, string below = "") =>
                (below.Length == 0 ? c.SceneObject : c.SceneObject.Transform.Find(below)!.SceneObject).GetComponent<RectTransform>()!.GetScreenRect().Center;

            var test = Centre(debug.TestToggle!);
            TestToggle = new Vector2(test.X / width, test.Y / height);
            DevMark = Centre(debug.DevToggle!, "Background/Checkmark");
            TestMark = Centre(debug.TestToggle!, "Background/Checkmark");
            InfoMark = Centre(debug.OnScreenLogUI!.Transform.Find("Filters/ShowInfo")!.SceneObject.GetComponent<Toggle>()!, "Background/Checkmark");
        }

        /// <summary>The test toggle as a script's point, 0..1.</summary>
        public Vector2 TestToggle { get; }

        /// <summary>The marks in pixels.</summary>
        public Vector2 DevMark { get; }

        public Vector2 TestMark { get; }

        public Vector2 InfoMark { get; }
    }
}
