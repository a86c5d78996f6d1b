namespace Korvane.Engine;

/// <summary>
/// Where a fill starts: horizontal fills start at the left unless <see cref="Right"/>, vertical
/// ones at the bottom unless <see cref="Top"/>; a radial sweep starts pointing at the given edge.
/// </summary>
public enum ImageFillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}
