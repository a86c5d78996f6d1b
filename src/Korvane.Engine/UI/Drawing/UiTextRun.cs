using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A piece of one line of text drawn in one colour and style. <see cref="Position"/> is the top-left
/// corner of the piece's line box; <see cref="Width"/> is its measured advance. In a
/// <see cref="TextLayout"/> positions are canvas units from the top-left of the text's rectangle;
/// in a <see cref="UiDrawList"/> they are in the batch's drawing space and the colour is final.
/// </summary>
public readonly record struct UiTextRun(string Text, Vector2 Position, float FontSize, Color Color, FontStyle Style, float Width)
{
    /// <summary>True when a colour tag chose <see cref="Color"/>; otherwise the element's colour applies.</summary>
    public bool Tagged { get; init; }
}
