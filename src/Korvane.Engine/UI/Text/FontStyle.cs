namespace Korvane.Engine;

/// <summary>Style of a font face; the values combine as bits (bold 1, italic 2).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = 3,
}
