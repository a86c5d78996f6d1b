using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The sample garden in a window: its pond is fitted to a size and cut to the page, and tapping
/// its sign makes its machine film the garden, save the film, take a photo and play the film
/// back, all through the application's own media controllers.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GardenWindowedTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Where the clip box's right and near sides lie in the view, with a few pixels to spare.
    private const int RightCut = 812;
    private const int NearCut = 528;

    // The garden page and the table around it, away from the other pages' blues.
    private static readonly (int X0, int Y0, int X1, int Y1) Garden = (420, 200, 940, 600);

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-garden-windowed-").FullName;

    private string Home => Path.Combine(_folder, "home");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_pond_is_cut_to_the_page_and_the_sign_films_saves_photographs_and_plays_back_the_garden()
    {
        var garden = Path.Combine(_folder, "garden.png");
        var script = Path.Combine(_folder, "garden.json");
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.4, "tilt": 45, "duration": 0.5}},
              {"wait": {"log": "[VideoPlayerController] Play Video", "timeout": 30}},
              {"wait": {"seconds": 1}},
              {"screenshot": "{{{garden}}}"},
              {"tap": [0.56, 0.472]},
              {"wait": {"log": "[StateMachine] Film on Sign: filming the garden", "timeout": 10}},
              {"wait": {"log": "[StateMachine] Film on Sign: the film is in the gallery", "timeout": 60}},
              {"wait": {"log": "[StateMachine] Film on Sign: a photo was taken", "timeout": 30}},
              {"wait": {"log": "[StateMachine] Film on Sign: the film plays", "timeout": 30}},
              {"expect": {"file": "~/Videos/Korvane/Korvane_*.mp4"}}
            ]
            """);
        Directory.CreateDirectory(Home);
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = Home,
            ["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config"),
            ["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share"),
        };

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script, "--builtin-dir", sample.BuiltinDir], display.Display, TimeSpan.FromMinutes(4), environment);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("WARNING [StateMachine]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR [ModelClipper]", run.Output, StringComparison.Ordinal);

        // The film the recorder reported is the one saved, and the one played back after the photo.
        var recorded = Line(run.Output, "HandleRecordingComplete: Recording saved to path: ");
        Assert.Contains("[GalleryController] SaveVideo: " + recorded, run.Output, StringComparison.Ordinal);
        var photo = run.Output.IndexOf("[StateMachine] Film on Sign: a photo was taken", StringComparison.Ordinal);
        Assert.True(run.Output.IndexOf("[VideoPlayerController] LoadVideo: " + recorded, photo, StringComparison.Ordinal) > photo, run.Output);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(Home, "Videos", "Korvane"), "*.mp4"));
        Assert.Equal(Path.GetFileName(recorded), Path.GetFileName(saved));

        // The pond's water: plenty of it, and none past the box that cuts it. Seen from here the
        // box's right side meets the water near x = 801 and its near side near y = 517; the whole
        // disc would reach x = 856 and y = 560, over the page's edge onto the table.
        var picture = Png.Read(garden);
        var water = new List<(int X, int Y)>();
        for (var y = Garden.Y0; y < Garden.Y1; y++)
        {
            for (var x = Garden.X0; x < Garden.X1; x++)
            {
                var (r, g, b, _) = Scenes.At(picture, x, y);
                if (b > 150 && r < 90 && b > g + 50)
                {
                    water.Add((x, y));
                }
            }
        }

        Assert.True(water.Count > 2000, $"the pond should show: {water.Count} pixels of water");
        Assert.True(water.Max(p => p.X) < RightCut, $"no water right of the box: it reaches x = {water.Max(p => p.X)}");
        Assert.True(water.Max(p => p.Y) < NearCut, $"no water nearer than the box: it reaches y = {water.Max(p => p.Y)}");
    }

    private static string Line(string output, string prefix)
    {
        var start = output.IndexOf(prefix, StringComparison.Ordinal);
        Assert.True(start >= 0, output);
        start += prefix.Length;
        var end = output.IndexOfAny(['\n', '\r'], start);
        return output[start..(end < 0 ? output.Length : end)].Trim();
    }
}
