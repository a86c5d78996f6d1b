namespace Korvane.Engine;

/// <summary>An edge of a parent rectangle that a child can be placed from.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
