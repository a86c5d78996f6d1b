using System.Globalization;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>The rules of the code: checksums, digits, palette matching and the typed conversions of a reading.</summary>
public sealed partial class ZelMarkDecoder
{
    /// <summary>Where the nearest-colour search starts: farther than any two colours lie.</summary>
    private const float FarAway = 1000f;

    /// <summary>
    /// Whether the character codes of <paramref name="text"/> add up (keeping the low 8 bits) to
    /// <paramref name="checksum"/>; never for a text that ends in code 0. An empty text adds up to 0.
    /// </summary>
    public static bool MatchesChecksum(string text, byte checksum)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[^1] == '\0')
        {
            return false;
        }

        var sum = 0;
        foreach (var c in text)
        {
            sum = (sum + c) & 0xFF;
        }

        return sum == checksum;
    }

    /// <summary>The checksum an encoder writes: the character codes added, low 8 bits kept, leaving out a final code 0.</summary>
    public static byte Checksum(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var length = text.Length > 0 && text[^1] == '\0' ? text.Length - 1 : text.Length;
        var sum = 0;
        for (var i = 0; i < length; i++)
        {
            sum = (sum + text[i]) & 0xFF;
        }

        return (byte)sum;
    }

    /// <summary>Four base-4 digits to a byte, <paramref name="a"/> the least significant: a + 4b + 16c + 64d.</summary>
    public static int TernaryConversion(int a, int b, int c, int d) => a + (4 * b) + (16 * c) + (64 * d);

    /// <summary>The index of the nearest palette colour by red, green and blue (alpha left out); ties go to the earlier; −1 for an empty palette.</summary>
    public static int TestAgainstAllColorsRGB(Color c, IReadOnlyList<Color> decodeColors)
    {
        ArgumentNullException.ThrowIfNull(decodeColors);
        var best = -1;
        var bestDistance = FarAway;
        for (var i = 0; i < decodeColors.Count; i++)
        {
            var p = decodeColors[i];
            var dr = c.R - p.R;
            var dg = c.G - p.G;
            var db = c.B - p.B;
            var distance = MathF.Sqrt((dr * dr) + (dg * dg) + (db * db));
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>The same by hue, saturation and value: the sum of their differences.</summary>
    public static int TestAgainstAllColors(Color c, IReadOnlyList<Color> decodeColors)
    {
        ArgumentNullException.ThrowIfNull(decodeColors);
        var (h, s, v) = ToHsv(c);
        var best = -1;
        var bestDistance = FarAway;
        for (var i = 0; i < decodeColors.Count; i++)
        {
            var (ph, ps, pv) = ToHsv(decodeColors[i]);
            var distance = MathF.Abs(h - ph) + MathF.Abs(s - ps) + MathF.Abs(v - pv);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>Hue (0–1), saturation and value of a colour.</summary>
    public static (float H, float S, float V) ToHsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        var s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            return (0f, s, max);
        }

        float h;
        if (max == c.R)
        {
            h = (c.G - c.B) / delta;
        }
        else if (max == c.G)
        {
            h = 2f + ((c.B - c.R) / delta);
        }
        else
        {
            h = 4f + ((c.R - c.G) / delta);
        }

        h /= 6f;
        return (h < 0f ? h + 1f : h, s, max);
    }

    /// <summary>A reading as a decimal whole number; 0 when it is not one that fits an int.</summary>
    public static int DecodeInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>One flag per character: true for "1".</summary>
    public static bool[] DecodeBools(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return [.. text.Select(static c => c == '1')];
    }

    /// <summary>One byte per character: its code, truncated to 8 bits.</summary>
    public static byte[] DecodeBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return [.. text.Select(static c => unchecked((byte)c))];
    }
}
