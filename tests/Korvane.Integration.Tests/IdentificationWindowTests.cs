/*
 * Runs the player once in a 1280x720 window with a written JSON script, then judges the run by its
 * exit code and a screenshot. The script's steps depend on their order: each page is brought into
 * view, a log line shows that its content has reacted, and then a picture is saved. The numbers 7
 * and 42 are checked by the script itself, while the card's colours are checked here by counting
 * pixels.
 */
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The same identification in a window: the camera picture drawn on the GPU, colour looks-ups read
/// back from it, the colouring page rectified on the GPU, and screenshots of both.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class IdentificationWindowTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-identification-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void In_a_window_both_copies_read_their_numbers_and_the_coloured_page_shows_on_its_card()
    {
        var colouring = Path.Combine(_folder, "colouring.png");
        var marked = Path.Combine(_folder, "mark-42.png");
        var script = Path.Combine(_folder, "session.json");
        // With three dollar signs, only triple braces insert a value, so the JSON's own single and
        // double braces stay as text.
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-colouring", "distance": 0.42, "tilt": 35, "duration": 0.3}},
              {"wait": {"log": "EnableImplementationAfter. data: Coloured Card", "timeout": 20}},
              {"wait": {"seconds": 1}},
              {"screenshot": "{{{colouring}}}"},
              {"device": {"lookAt": "page-mark", "distance": 0.4, "tilt": 30, "duration": 0.3}},
              {"wait": {"log": "Label shows #7", "timeout": 20}},
              {"expect": {"decoded": "7"}},
              {"device": {"lookAway": true}},
              {"wait": {"seconds": 1}},
              {"device": {"position": [1.5, 1.15, 0.2], "rotation": [55, 0, 0], "duration": 0.3}},
              {"wait": {"log": "Label shows #42", "timeout": 20}},
              {"expect": {"decoded": "42"}},
              {"wait": {"seconds": 0.5}},
              {"screenshot": "{{{marked}}}"}
            ]
            """);

        var run = Player.Run(["--window", "1280x720", "--script", script, "--builtin-dir", sample.BuiltinDir, "--content-url", sample.ContentUrl, "--server-mode", "dev"], display.Display);
        Assert.True(run.ExitCode == 0, run.Output);

        // The card stands on the page, above its middle: there it shows the fish orange and the sea blue.
        var picture = Png.Read(colouring);
        // The window below is 140 by 70 pixels, 9800 in all, and fits only the camera pose
        // scripted for this screenshot. A pixel cannot count twice: orange needs red above 0.8,
        // blue needs it below 0.45.
        var (orange, blue) = (0, 0);
        for (var y = 260; y < 330; y++)
        {
            for (var x = 570; x < 710; x++)
            {
                var c = picture.GetPixel(x, y);
                orange += c.R > 0.8f && c.G is > 0.25f and < 0.6f && c.B < 0.4f ? 1 : 0;
                blue += c.B > 0.7f && c.R < 0.45f ? 1 : 0;
            }
        }

        Assert.True(orange > 150 && blue > 1500, $"the card shows {orange} orange and {blue} blue pixels");
        // Only the file's presence is checked, since the script has already expected 42.
        Assert.True(File.Exists(marked));
    }
}
