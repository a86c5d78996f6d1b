using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// The collection browser in a window, through one scripted session of the sample: it opens from
/// the navigation bar over the camera view and lists the sample's scenes and augmentations; content
/// the device has not found yet reads "Not found yet" until its page is found; and "show" on an
/// entry closes the browser and brings that content up in front of the device. With
/// KORVANE_PICTURES set, the screenshots are kept there (docs/collection-*.png are these).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CollectionBrowserWindowedTests(DisplayFixture display) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string Entries = "Collection Interface/Browser UI/Safe Area/Column/Scroll View/Viewport/Content/Augmentations/";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-collection-shots-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_browser_lists_the_sample_marks_found_content_and_shows_an_entry_in_front_of_the_device()
    {
        // Spring Garden, looked away from after it was found: show, place and print its page.
        var layout = new CollectionLayout(Width, Height, "Spring Garden", "Show Button", "Place Button", "Print Button");
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var open = InterfaceLayout.Json(layout.Collection);
        const string ToEnd = """{"drag": {"from": [0.5, 0.85], "to": [0.5, 0.2], "duration": 0.25}}, {"wait": {"seconds": 0.3}}, {"drag": {"from": [0.5, 0.85], "to": [0.5, 0.2], "duration": 0.25}}, {"wait": {"seconds": 2}}""";
        var script = Path.Combine(_folder, "session.json");
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.4, "tilt": 15, "duration": 0.5}},
              {"wait": {"seconds": 2}},
              {"expect": {"shown": "aug-garden"}},
              {"device": {"lookAway": true, "duration": 0.3}},
              {"wait": {"seconds": 2}},
              {"expect": {"hidden": "aug-garden"}},
              {"tap": {{{open}}}},
              {"wait": {"seconds": 1}},
              {"expect": {"ui": "Sky Atlas"}},
              {"expect": {"ui": "Ringed Planet"}},
              {"screenshot": "{{{Shot("open")}}}"},
              {{{ToEnd}}},
              {"expect": {"ui": "{{{Entries}}}Spring Garden/Image/Ever Tracked"}},
              {"expect": {"ui": "{{{Entries}}}Copy Number/Image/Never Tracked"}},
              {"expect": {"noUi": "{{{Entries}}}Copy Number/Image/Ever Tracked"}},
              {"screenshot": "{{{Shot("not-found")}}}"},
              {"tap": {{{InterfaceLayout.Json(layout.Close)}}}},
              {"wait": {"seconds": 1}},
              {"device": {"lookAt": "page-mark", "distance": 0.4, "tilt": 15, "duration": 0.5}},
              {"wait": {"seconds": 3}},
              {"expect": {"shown": "aug-mark"}},
              {"device": {"lookAway": true, "duration": 0.3}},
              {"wait": {"seconds": 2}},
              {"tap": {{{open}}}},
              {"wait": {"seconds": 1}},
              {{{ToEnd}}},
              {"expect": {"ui": "{{{Entries}}}Copy Number/Image/Ever Tracked"}},
              {"expect": {"noUi": "{{{Entries}}}Copy Number/Image/Never Tracked"}},
              {"screenshot": "{{{Shot("found")}}}"},
              {"device": {"position": [0, 1.55, -0.3], "rotation": [-5, 0, 0]}},
              {"tap": {{{InterfaceLayout.Json(layout.ShowButton)}}}},
              {"wait": {"seconds": 3}},
              {"expect": {"noUi": "Collection Interface/Browser UI/Safe Area/Column"}},
              {"expect": {"shown": "aug-garden"}},
              {"screenshot": "{{{Shot("centred")}}}"}
            ]
            """);

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script], display.Display, TimeSpan.FromMinutes(4));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[BrowserController] ActivateBrowser: True", run.Output, StringComparison.Ordinal);
        Assert.Contains("[AugmentationBehaviour] Centering: Spring Garden", run.Output, StringComparison.Ordinal);
        var pictures = new[] { "open", "not-found", "found", "centred" }.ToDictionary(n => n, n => Png.Read(Shot(n)));
        foreach (var (name, picture) in pictures)
        {
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            TestRoom.Keep($"collection-{name}", picture);
        }

        // The browser is a white page over the view, its title dark at the top left of its column.
        var page = pictures["open"];
        Scenes.Near(Scenes.At(page, 4, Height / 2), (255, 255, 255), 3);
        Assert.True(Count(page, Width / 4, 20, Width / 2, 70, p => p.R < 80 && p.G < 80 && p.B < 80) > 300, "the title is drawn");

        // Centred content stands in the middle of the view, in front of the wall the device looks at, with the browser gone.
        var centred = pictures["centred"];
        var corner = Scenes.At(centred, 4, Height / 2);
        Assert.False(corner.R > 250 && corner.G > 250 && corner.B > 250, $"the camera view shows again: {corner}");
        Assert.True(Count(centred, (int)(Width * 0.3f), (int)(Height * 0.2f), (int)(Width * 0.4f), (int)(Height * 0.6f), p => p.G > p.R + 20 && p.G > p.B + 20) > 2000, "the garden stands in front of the device");
    }

    private static int Count(Texture2D picture, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                n += test(Scenes.At(picture, x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
