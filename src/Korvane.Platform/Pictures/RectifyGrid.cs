namespace Korvane.Platform.Pictures;

/// <summary>
/// The 3 × 3 grid a rectified picture is drawn over: nine vertices, row by row from the top-left
/// corner (0 top-left, 1 top middle, 2 top-right, 3 middle left, 4 centre, 5 middle right,
/// 6 bottom-left, 7 bottom middle, 8 bottom-right), and the eight triangles over them, two to
/// each quarter.
/// </summary>
public static class RectifyGrid
{
    public const int PointCount = 9;

    /// <summary>Vertex indices, three to a triangle: two for each quarter, top-left, top-right, bottom-left, bottom-right.</summary>
    public static ReadOnlySpan<int> Triangles => [3, 0, 1, 1, 4, 3, 4, 1, 2, 2, 5, 4, 6, 3, 4, 4, 7, 6, 7, 4, 5, 5, 8, 7];

    /// <summary>Where vertex <paramref name="index"/> lies in a picture of the given size (pixels, origin top-left).</summary>
    public static (float X, float Y) Corner(int index, int width, int height) =>
        (index % 3 * width / 2f, index / 3 * height / 2f);
}
