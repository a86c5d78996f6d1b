using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Measures of a font that text layout needs. The window host supplies the measures of the fonts it
/// draws with; headless runs use <see cref="FallbackFontMetrics"/>. Sizes are in canvas units.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="character"/> at font size <paramref name="size"/>.</summary>
    float GetAdvance(string font, FontStyle style, Rune character, float size);

    /// <summary>Distance between the tops of two lines at font size <paramref name="size"/>, before line spacing.</summary>
    float GetLineHeight(string font, float size);
}
