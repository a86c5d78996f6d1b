using System.Buffers.Binary;
using System.IO.Compression;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Platform.Tests.Tracking;

/// <summary>RGBA PNG files written on the spot: target pictures for datasets, and rendered pictures to look at.</summary>
internal static class Png
{
    public static byte[] Encode(Texture2D picture) => Encode(picture.Width, picture.Height, picture.Pixels);

    public static byte[] Encode(int width, int height, byte[] rgba) => PngWriter.Encode(width, height, rgba);

    /// <summary>
    /// A page: paper with a wide block of <paramref name="ink"/> over its middle (where tests look),
    /// a dark frame, and lines of "text" above and below, so that it reads as a printed page.
    /// </summary>
    public static byte[] Page(int width, int height, Color ink)
    {
        var picture = new Texture2D(width, height);
        picture.Fill(new Color(0.95f, 0.94f, 0.9f));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = Math.Min(Math.Min(x, y), Math.Min(width - 1 - x, height - 1 - y));
                var ny = (float)y / height;
                var nx = (float)x / width;
                if (edge < Math.Max(1, width / 40))
                {
                    picture.SetPixel(x, y, new Color(0.15f, 0.15f, 0.2f));
                }
                else if (ny > 0.3f && ny < 0.7f && nx > 0.12f && nx < 0.88f)
                {
                    // A picture block, lighter towards its top.
                    var shade = 0.75f + (0.25f * (1f - ((ny - 0.3f) / 0.4f)));
                    picture.SetPixel(x, y, new Color(ink.R * shade, ink.G * shade, ink.B * shade));
                }
                else if (((ny > 0.1f && ny < 0.26f) || (ny > 0.74f && ny < 0.9f)) && nx > 0.12f && nx < 0.88f
                    && (int)(ny * height / Math.Max(2, height / 48)) % 2 == 0 && ((int)(nx * 37) * 7919 % 11) != 0)
                {
                    picture.SetPixel(x, y, new Color(0.25f, 0.25f, 0.28f));
                }
            }
        }

        return Encode(picture);
    }
}
