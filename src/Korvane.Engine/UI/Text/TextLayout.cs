using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Text broken into lines and placed in its rectangle: the runs to draw, the plain text of every
/// line shown, and the measures the layout used.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(List<UiTextRun> runs, List<string> lines, int totalLines, float fontSize, float lineHeight, Vector2 size)
    {
        Runs = runs;
        Lines = lines;
        TotalLineCount = totalLines;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Size = size;
    }

    public static TextLayout Empty { get; } = new([], [], 0, 0f, 0f, Vector2.Zero);

    /// <summary>Positions are canvas units from the top-left of the text's rectangle.</summary>
    public IReadOnlyList<UiTextRun> Runs { get; }

    /// <summary>The plain text of each line shown, from the top.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>Lines before any were left out for lack of height.</summary>
    public int TotalLineCount { get; }

    /// <summary>The font size laid out with (the best fit's, when it is on).</summary>
    public float FontSize { get; }

    /// <summary>Distance between the tops of two lines, line spacing included.</summary>
    public float LineHeight { get; }

    /// <summary>Width of the widest line shown and height of the block of lines shown.</summary>
    public Vector2 Size { get; }
}
