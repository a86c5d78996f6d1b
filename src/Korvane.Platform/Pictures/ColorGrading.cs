using Korvane.Engine;

namespace Korvane.Platform.Pictures;

/// <summary>
/// The colour look-up table a rectified picture is graded through: 16 levels of each of red,
/// green and blue in a 256 × 16 picture, pixel (16b + r, g) holding what (r, g, b) / 15 becomes.
/// Colours between levels are blended from the eight nearest entries, on the CPU as on the GPU.
/// </summary>
public static class ColorGrading
{
    public const int Levels = 16;
    public const int LutWidth = Levels * Levels;
    public const int LutHeight = Levels;

    /// <summary>A table that leaves every colour as it is.</summary>
    public static Texture2D Identity(string name = "LUT")
    {
        var lut = new Texture2D(LutWidth, LutHeight, name) { WrapMode = TextureWrapMode.Clamp };
        Fill(lut, static c => c);
        return lut;
    }

    /// <summary>Writes every entry of a table from what <paramref name="grade"/> makes of its colour.</summary>
    public static void Fill(Texture2D lut, Func<Color, Color> grade)
    {
        ArgumentNullException.ThrowIfNull(lut);
        ArgumentNullException.ThrowIfNull(grade);
        if (lut.Width != LutWidth || lut.Height != LutHeight)
        {
            throw new ArgumentException($"a colour table is {LutWidth} x {LutHeight}, not {lut.Width} x {lut.Height}", nameof(lut));
        }

        var pixels = lut.Pixels;
        for (var b = 0; b < Levels; b++)
        {
            for (var r = 0; r < Levels; r++)
            {
                for (var g = 0; g < Levels; g++)
                {
                    var c = grade(new Color(r / 15f, g / 15f, b / 15f));
                    var i = ((g * LutWidth) + (Levels * b) + r) * 4;
                    pixels[i] = Color.ToByte(c.R);
                    pixels[i + 1] = Color.ToByte(c.G);
                    pixels[i + 2] = Color.ToByte(c.B);
                    pixels[i + 3] = 255;
                }
            }
        }

        lut.Apply();
    }

    /// <summary>One colour (bytes 0–255) through a table's pixels, blended between the eight nearest entries.</summary>
    public static void Apply(ReadOnlySpan<byte> lut, ref float r, ref float g, ref float b)
    {
        // Levels 0–15 along each axis.
        var fr = Math.Clamp(r, 0f, 255f) * (15f / 255f);
        var fg = Math.Clamp(g, 0f, 255f) * (15f / 255f);
        var fb = Math.Clamp(b, 0f, 255f) * (15f / 255f);
        var r0 = Math.Min((int)fr, 14);
        var g0 = Math.Min((int)fg, 14);
        var b0 = Math.Min((int)fb, 14);
        var tr = fr - r0;
        var tg = fg - g0;
        var tb = fb - b0;
        Span<float> low = stackalloc float[3];
        Span<float> high = stackalloc float[3];
        Slice(lut, b0, r0, g0, tr, tg, low);
        Slice(lut, b0 + 1, r0, g0, tr, tg, high);
        r = low[0] + ((high[0] - low[0]) * tb);
        g = low[1] + ((high[1] - low[1]) * tb);
        b = low[2] + ((high[2] - low[2]) * tb);
    }

    private static void Slice(ReadOnlySpan<byte> lut, int b, int r0, int g0, float tr, float tg, Span<float> into)
    {
        var i00 = ((g0 * LutWidth) + (Levels * b) + r0) * 4;
        var i10 = i00 + 4;
        var i01 = i00 + (LutWidth * 4);
        var i11 = i01 + 4;
        for (var k = 0; k < 3; k++)
        {
            var top = lut[i00 + k] + ((lut[i10 + k] - lut[i00 + k]) * tr);
            var bottom = lut[i01 + k] + ((lut[i11 + k] - lut[i01 + k]) * tr);
            into[k] = top + ((bottom - top) * tg);
        }
    }
}
