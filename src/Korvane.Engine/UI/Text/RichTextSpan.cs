namespace Korvane.Engine;

/// <summary>A stretch of text in one look: its own colour (none: the element's colour) and style bits from tags.</summary>
public readonly record struct RichTextSpan(string Text, Color? Color, FontStyle Style);
