namespace Korvane.Engine;

/// <summary>Widths in pixels of the edges of a nine-slice sprite that keep their size when it is stretched.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top);
