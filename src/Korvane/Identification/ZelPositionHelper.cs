namespace Korvane.Identification;

/// <summary>
/// An authoring aid that lays out cells of a colour mark in the reference picture: along a line,
/// on a circle or on a grid. The running application reads only the positions it produced.
/// </summary>
public sealed class ZelPositionHelper
{
    public PosCalcType CalcType { get; set; } = PosCalcType.HandPlaced;

    public int NumberOfBlocks { get; set; } = 1;

    /// <summary>Line start, circle centre, top-left grid cell.</summary>
    public PixelPoint StartPoint { get; set; }

    /// <summary>Line end.</summary>
    public PixelPoint EndPoint { get; set; }

    /// <summary>Columns (x) and rows (y).</summary>
    public PixelPoint GridSize { get; set; }

    public int Radius { get; set; }

    /// <summary>A hint for authors; not used in computation.</summary>
    public int MinBlockSize { get; set; }

    /// <summary>Distance between grid cells in x and y.</summary>
    public PixelPoint GridSpacing { get; set; }

    /// <summary>Degrees the circle's cells spread over.</summary>
    public int TotalAngle { get; set; }

    /// <summary>Degrees the circle's first cell is turned by.</summary>
    public int RotationOffset { get; set; }

    /// <summary>
    /// Writes this helper's points into <paramref name="positions"/> from <paramref name="startIndex"/>
    /// on (as far as the list reaches); coordinates are truncated toward zero. A line of one cell is its start point.
    /// </summary>
    public void UpdatePositions(IList<PixelPoint> positions, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = NumberOfBlocks;
        var s = StartPoint;
        switch (CalcType)
        {
            case PosCalcType.Line:
                for (var i = 0; i < n; i++)
                {
                    // One cell would divide 0 by 0: it sits at the start.
                    var t = n > 1 ? Math.Clamp(i / (float)(n - 1), 0f, 1f) : 0f;
                    Put(positions, startIndex + i, s.X + (t * (EndPoint.X - s.X)), s.Y + (t * (EndPoint.Y - s.Y)));
                }

                break;
            case PosCalcType.Circle when n > 0:
                for (var i = 0; i < n; i++)
                {
                    var a = ((TotalAngle / (float)n * i) + RotationOffset) * MathF.PI / 180f;
                    Put(positions, startIndex + i, s.X + (Radius * MathF.Sin(a)), s.Y + (Radius * MathF.Cos(a)));
                }

                break;
            case PosCalcType.Grid:
                var written = 0;
                for (var r = 0; r < GridSize.Y && written < n; r++)
                {
                    for (var c = 0; c < GridSize.X && written < n; c++)
                    {
                        Put(positions, startIndex + written, s.X + (c * GridSpacing.X), s.Y + (r * GridSpacing.Y));
                        written++;
                    }
                }

                break;
        }
    }

    private static void Put(IList<PixelPoint> positions, int index, float x, float y)
    {
        if (index >= 0 && index < positions.Count)
        {
            positions[index] = new PixelPoint((int)x, (int)y);
        }
    }
}
