using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

/// <summary>
/// Printed pages made on the spot, each different by its seed: shapes in colour, a photograph-like
/// patch, headings and lines of text on paper, as a magazine page would have. Also a plain page
/// and a page of one repeated motif, which recognition should find hard to track.
/// </summary>
internal static class TestPages
{
    private static readonly string[] Words = ["garden", "planet", "night", "river", "orbit", "spring", "comet", "meadow", "stone", "cloud", "light", "ring", "moon", "field", "leaf", "storm"];

    public static byte[] Rich(int seed, int width = 600, int height = 848)
    {
        var random = new Random(seed);
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(226, 236, 240));
        Photo(page, random, new Rect(width / 10, height * 3 / 10, width * 8 / 10, height * 4 / 10));
        for (var i = 0; i < 14; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var at = new Point(random.Next(width), random.Next(height));
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Circle(page, at, random.Next(10, width / 8), colour, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(page, new Rect(at, new Size(random.Next(15, width / 5), random.Next(15, height / 6))), colour, -1);
                    break;
                default:
                    Cv2.Line(page, at, new Point(random.Next(width), random.Next(height)), colour, random.Next(2, 9), LineTypes.AntiAlias);
                    break;
            }
        }

        Cv2.PutText(page, Words[random.Next(Words.Length)].ToUpperInvariant(), new Point(width / 12, height / 9), HersheyFonts.HersheyDuplex, width / 260.0, new Scalar(40, 30, 30), Math.Max(2, width / 150), LineTypes.AntiAlias);
        for (var line = 0; line < 9; line++)
        {
            var y = (height * 72 / 100) + (line * height / 40);
            var text = string.Join(' ', Enumerable.Range(0, 6).Select(_ => Words[random.Next(Words.Length)]));
            Cv2.PutText(page, text, new Point(width / 12, y), HersheyFonts.HersheySimplex, width / 900.0, new Scalar(50, 50, 50), 1, LineTypes.AntiAlias);
        }

        Cv2.Rectangle(page, new Rect(0, 0, width, height), new Scalar(60, 50, 40), Math.Max(2, width / 100));
        return page.ToBytes(".png");
    }

    /// <summary>Paper with a thin frame: nothing to recognise.</summary>
    public static byte[] Plain(int width = 600, int height = 848)
    {
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(226, 236, 240));
        Cv2.Rectangle(page, new Rect(0, 0, width, height), new Scalar(60, 50, 40), 4);
        return page.ToBytes(".png");
    }

    /// <summary>One small motif repeated over the page, as a patterned wrapping paper.</summary>
    public static byte[] Repeated(int width = 600, int height = 848)
    {
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(226, 236, 240));
        for (var y = 20; y < height; y += 60)
        {
            for (var x = 20; x < width; x += 60)
            {
                Cv2.Circle(page, new Point(x, y), 12, new Scalar(30, 60, 160), -1, LineTypes.AntiAlias);
                Cv2.Rectangle(page, new Rect(x + 15, y + 15, 12, 12), new Scalar(20, 20, 20), -1);
            }
        }

        return page.ToBytes(".png");
    }

    /// <summary>Soft blobs blurred together, with some fine grain: the texture of a photograph.</summary>
    private static void Photo(Mat page, Random random, Rect area)
    {
        using var patch = new Mat(area.Height, area.Width, MatType.CV_8UC3, new Scalar(random.Next(256), random.Next(256), random.Next(256)));
        for (var i = 0; i < 60; i++)
        {
            Cv2.Circle(patch, new Point(random.Next(area.Width), random.Next(area.Height)), random.Next(4, area.Width / 6), new Scalar(random.Next(256), random.Next(256), random.Next(256)), -1);
        }

        Cv2.GaussianBlur(patch, patch, new Size(0, 0), 3);
        for (var i = 0; i < 120; i++)
        {
            Cv2.Circle(patch, new Point(random.Next(area.Width), random.Next(area.Height)), random.Next(1, 5), new Scalar(random.Next(256), random.Next(256), random.Next(256)), -1, LineTypes.AntiAlias);
        }

        using var target = new Mat(page, area);
        patch.CopyTo(target);
    }
}
