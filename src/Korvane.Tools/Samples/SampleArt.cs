using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples;

/// <summary>The pictures and documents the sample's data names, by their server path, each with the code that makes it.</summary>
internal static class SampleArt
{
    /// <summary>Width of the pictures the tracker learns the pages from (about 120 dpi on A4).</summary>
    public const int TrackingWidth = 1000;

    /// <summary>Width of the pictures offered for printing (200 dpi on A4).</summary>
    public const int PrintWidth = 1654;

    public static IReadOnlyList<PrintedPage> Pages { get; } = [new NightSkyPage(), new RedPlanetPage(), new SpringGardenPage(), new StarChartPage(), new ColouringPage()];

    /// <summary>
    /// Every file by server path. Each target's picture lies under "targets/", its print-size copy
    /// under "targets_xl/" (the folder the target download message asks for).
    /// </summary>
    public static SortedDictionary<string, Func<byte[]>> Files()
    {
        var files = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal)
        {
            ["scenes/sky.png"] = Thumbnails.SkyScene,
            ["scenes/garden.png"] = Thumbnails.GardenScene,
            ["sets/pages.png"] = () => Thumbnails.PageSet(Pages),
            ["augmentations/ringed-planet.png"] = Thumbnails.RingedPlanet,
            ["augmentations/red-planet.png"] = Thumbnails.RedPlanet,
            ["augmentations/garden.png"] = Thumbnails.Garden,
            ["augmentations/mark.png"] = Thumbnails.StarChart,
            ["augmentations/colouring.png"] = Thumbnails.Colouring,
            ["print/sample-pages.pdf"] = () => PrintSheet.Pdf(Pages),
        };
        foreach (var page in Pages)
        {
            files[$"targets/{page.TargetId}.png"] = () => page.Png(TrackingWidth);
            files[$"targets_xl/{page.TargetId}.png"] = () => page.Png(PrintWidth);
        }

        return files;
    }
}
