using System.Globalization;

namespace Korvane.Loading;

/// <summary>Revision hashes: 128-bit values written in hexadecimal, compared by value.</summary>
public static class ContentHash
{
    /// <summary>
    /// True when both texts are hexadecimal numbers of at most 128 bits with the same value (case
    /// and leading zeros do not matter). A text that is not such a number matches nothing, so a
    /// missing stamp ("default", "no-cache") never matches a real hash.
    /// </summary>
    public static bool AreEqual(string? a, string? b) =>
        TryParse(a, out var x) && TryParse(b, out var y) && x == y;

    public static bool TryParse(string? text, out UInt128 value)
    {
        value = UInt128.Zero;
        var span = text.AsSpan().Trim();
        return span.Length is > 0 and <= 32
            && UInt128.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }
}
