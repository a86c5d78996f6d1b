using System.Globalization;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Fixed-pitch measures that need no font file, so that headless layout gives the same lines on
/// every machine: half the size for each character, the whole size for wide East Asian ones,
/// nothing for controls and combining marks; lines are 1.2 sizes apart. Bold and italic measure
/// the same.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public const float Advance = 0.5f;
    public const float WideAdvance = 1f;
    public const float LineHeight = 1.2f;

    private FallbackFontMetrics()
    {
    }

    public static FallbackFontMetrics Instance { get; } = new();

    public float GetAdvance(string font, FontStyle style, Rune character, float size)
    {
        var category = Rune.GetUnicodeCategory(character);
        if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return character.Value == '\t' ? 4f * Advance * size : 0f;
        }

        return (IsWide(character.Value) ? WideAdvance : Advance) * size;
    }

    public float GetLineHeight(string font, float size) => LineHeight * size;

    private static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x1F300 and <= 0x1FAFF) or (>= 0x20000 and <= 0x3FFFD);
}
