namespace Korvane.Identification;

/// <summary>A whole-pixel position in a target's reference picture: origin at the top-left corner, x to the right, y downward.</summary>
public readonly record struct PixelPoint(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
