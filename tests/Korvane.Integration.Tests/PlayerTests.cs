using System.Numerics;
using Korvane.Engine;
using Korvane.Player.Demo;

namespace Korvane.Integration.Tests;

/// <summary>The player executable as a user runs it: in a window on a virtual display, headless, or with bad arguments.</summary>
[Collection(DisplayCollection.Name)]
public class PlayerTests(DisplayFixture display)
{
    [DisplayFact]
    public void The_windowed_demo_shows_the_model_over_the_camera_picture_and_the_panel()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"korvane-demo-{Environment.ProcessId}.png");
        try
        {
            var run = Player.Run(["--demo", "--window", "1280x720", "--frames", "90", "--screenshot", shot], display.Display);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains(shot, run.Output, StringComparison.Ordinal);
            var picture = Png.Read(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));

            // The same scene built here tells what the camera picture holds and where the model stands.
            var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
            var scene = DemoScene.Build(world);
            var background = (Texture2D)scene.DeviceCamera.GetComponent<CameraBackground>()!.Texture!;

            foreach (var (x, y) in new[] { (40, 40), (1240, 30), (60, 690), (1000, 650), (900, 120) })
            {
                Assert.True(Difference(picture, background, x, y) < 24, $"the camera picture should show at ({x}, {y})");
            }

            var centre = scene.ContentCamera.WorldToScreenPoint(scene.Model.Transform.Position);
            var changed = 0;
            var total = 0;
            for (var y = (int)centre.Y - 50; y < centre.Y + 50; y += 2)
            {
                for (var x = (int)centre.X - 50; x < centre.X + 50; x += 2)
                {
                    total++;
                    changed += Difference(picture, background, x, y) > 60 ? 1 : 0;
                }
            }

            Assert.True(changed > total / 5, $"the model should cover the picture about ({centre.X:0}, {centre.Y:0}); {changed} of {total} pixels differ");
            DemoPanelChecks.Check(picture, background);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [DisplayFact]
    public void A_windowed_script_writes_its_screenshots()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-windowed-script").FullName;
        try
        {
            var builtin = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
            File.WriteAllText(Path.Combine(builtin, "appdata.xml"), """<AppData id="tiny"><settings/></AppData>""");
            var shot = Path.Combine(folder, "running.png");
            var script = Path.Combine(folder, "session.json");
            File.WriteAllText(script, $$$"""[{"wait": {"state": "running"}}, {"screenshot": "{{{shot}}}"}, {"expect": {"log": "[Script] Screenshot written to {{{shot}}}"}}]""");

            var run = Player.Run(["--window", "640x360", "--script", script, "--builtin-dir", builtin], display.Display);

            Assert.True(run.ExitCode == 0, run.Output);
            var picture = Png.Read(shot);
            Assert.Equal((640, 360), (picture.Width, picture.Height));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_headless_run_needs_no_display()
    {
        var run = Player.Run(["--demo", "--headless", "--frames", "600"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Headless run of 600 frames", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_demonstration_ends_by_itself_and_says_when()
    {
        var run = Player.Run(["--demo", "--headless"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Player] The demonstration runs headless for 600 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains("Headless run of 600 frames", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void By_default_the_player_starts_the_application_of_its_built_in_folder()
    {
        var run = Player.Run(["--headless", "--until", "running"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[DataController] Baked DataRequest: SUCCESS korvane-sample", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Player] The application is running", run.Output, StringComparison.Ordinal);

        // Running on the built-in data without a server is the ordinary case: said once, and no error.
        Assert.Single(Lines(run, " INFO [DataController] No content server is configured: the built-in data is used"));
        Assert.Empty(Lines(run, " ERROR "));
        Assert.Empty(Lines(run, " skipped"));
    }

    [Fact]
    public void Verbose_runs_print_the_debug_lines_too()
    {
        var run = Player.Run(["--headless", "--until", "running", "--verbose"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(" DEBUG [GenericFileRequest] Cannot fetch /app/v1-0/pub/datasets/pages.xml: no content server is configured", run.Output, StringComparison.Ordinal);

        // Every part of the application is in this build: none is reported as skipped.
        Assert.DoesNotContain("[AppManager] No ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_is_printed_and_nothing_is_started()
    {
        var help = Player.Run(["--help"], display: null);
        var run = Player.Run(["--version"], display: null);

        Assert.Contains("--version", help.Output, StringComparison.Ordinal);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal($"korvane-player {AppIdentity.Default.Version}", run.Output.Trim());
    }

    [Fact]
    public void Without_application_data_or_a_content_server_the_player_shows_its_demonstration()
    {
        var empty = Directory.CreateTempSubdirectory("korvane-empty-builtin").FullName;
        try
        {
            var run = Player.Run(["--headless", "--frames", "30", "--builtin-dir", empty], display: null);

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("showing the demonstration", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("[AppManager]", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void The_build_puts_the_sample_application_in_the_built_in_data_folder_beside_the_player()
    {
        var data = Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "data");

        Assert.Contains("id=\"korvane-sample\"", File.ReadAllText(Path.Combine(data, "appdata.xml")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "server_settings.json")));
        Assert.True(File.Exists(Path.Combine(data, "datasets", "pages.dat")));
        Assert.True(File.Exists(Path.Combine(data, "bundles", "sky.kvpkg")));
    }

    [Theory]
    [InlineData("--window", "1280by720")]
    [InlineData("--window", "0x720")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option")]
    [InlineData("--until", "paused")]
    [InlineData("--until", "running", "--frames", "10")]
    [InlineData("--content-url", "http://content.example.org")]
    [InlineData("--content-url", "ftp://127.0.0.1/")]
    [InlineData("--server-mode", "staging")]
    [InlineData("--script", "/nonexistent/session.json")]
    [InlineData("--demo", "--until", "running")]
    [InlineData("--screenshot", "never-written.png")]
    public void Bad_arguments_exit_with_two(params string[] args)
    {
        var run = Player.Run([.. args, "--headless"], display: null);

        Assert.True(run.ExitCode == 2, run.Output);
    }

    [Fact]
    public void A_window_without_a_display_fails_with_one_and_says_why()
    {
        var run = Player.Run(["--frames", "1"], display: null);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("display", run.Output, StringComparison.Ordinal);
    }

    private static List<string> Lines(Player.Result run, string text) =>
        [.. run.Output.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal))];

    private static int Difference(Texture2D a, Texture2D b, int x, int y)
    {
        var i = ((y * a.Width) + x) * 4;
        return Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
    }
}
