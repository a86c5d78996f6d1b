using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Points in a square of side <see cref="SampleRange"/>, no two in the same or neighbouring cells
/// of a grid whose cells are <see cref="MinDist"/> across their diagonal, wrapping at the edges
/// (so a texture made from them tiles). Each point gets <see cref="K"/> tries at a new neighbour
/// between one and two minimum distances away.
/// </summary>
public static class PoissonDiskGenerator
{
    private const float Diagonal = 1.4142135f;
    private const float FullTurn = 6.2831855f;

    // Cells the grid may have: beyond this a minimum distance tiny against the range would ask
    // for more memory than any texture needs.
    private const long MaxCells = 1 << 24;

    public static float MinDist { get; set; } = 5f;

    public static int K { get; set; } = 30;

    public static float SampleRange { get; set; } = 256f;

    public static float GridCellSize { get; private set; }

    public static int GridLength { get; private set; }

    /// <summary>The side of the grid, a whole number of cells, at or above <see cref="SampleRange"/>.</summary>
    public static float CeiledSampleRange { get; private set; }

    /// <summary>Which cells hold a point, <see cref="GridLength"/> × <see cref="GridLength"/>, row by row.</summary>
    public static bool[] Grid { get; private set; } = [];

    /// <summary>The last result (empty before the first).</summary>
    public static List<Vector2> ResultSet { get; private set; } = [];

    public static int SampleCount => ResultSet.Count;

    /// <summary>Where the points come from (tests give a seeded one).</summary>
    internal static Random Random { get; set; } = Random.Shared;

    public static bool IsInputsValid() =>
        MinDist > 0f && K > 0 && SampleRange > MinDist && float.IsFinite(SampleRange)
        && Math.Pow(Math.Ceiling(SampleRange / (MinDist / Diagonal)), 2) <= MaxCells;

    /// <summary>The points, or null (with the warning "Invalid inputs.") when the settings cannot make any.</summary>
    public static List<Vector2>? Generate()
    {
        if (!IsInputsValid())
        {
            Log.Warning("Invalid inputs.");
            return null;
        }

        GridCellSize = MinDist / Diagonal;
        GridLength = (int)MathF.Ceiling(SampleRange / GridCellSize);
        CeiledSampleRange = GridCellSize * GridLength;
        Grid = new bool[GridLength * GridLength];
        var capacity = GridLength * GridLength;
        var xs = new float[capacity];
        var ys = new float[capacity];
        var count = 0;

        var first = new Vector2(Uniform(0f, CeiledSampleRange), Uniform(0f, CeiledSampleRange));
        Mark(first);
        xs[count] = first.X;
        ys[count] = first.Y;
        count++;

        // The list grows while it is walked: every point added gets its tries in turn.
        for (var i = 0; i < count; i++)
        {
            for (var attempt = 0; attempt < K; attempt++)
            {
                var angle = Uniform(0f, FullTurn);
                var distance = Uniform(MinDist, 2f * MinDist);
                var candidate = new Vector2(xs[i] + (MathF.Cos(angle) * distance), ys[i] + (MathF.Sin(angle) * distance));
                if (count == capacity || Crowded(candidate))
                {
                    continue;
                }

                var wrapped = Wrap(candidate);
                Mark(wrapped);
                xs[count] = wrapped.X;
                ys[count] = wrapped.Y;
                count++;
            }
        }

        ResultSet = [];
        for (var i = 0; i < count; i++)
        {
            if (xs[i] <= SampleRange && ys[i] <= SampleRange)
            {
                ResultSet.Add(new Vector2(xs[i], ys[i]));
            }
        }

        return ResultSet;
    }

    private static float Uniform(float from, float to) => from + ((float)Random.NextDouble() * (to - from));

    private static float Wrap(float v) => v - (CeiledSampleRange * MathF.Floor(v / CeiledSampleRange));

    private static Vector2 Wrap(Vector2 v)
    {
        var x = Wrap(v.X);
        var y = Wrap(v.Y);

        // Rounding can bring a value just under zero up to the range itself.
        return new Vector2(x >= CeiledSampleRange ? 0f : x, y >= CeiledSampleRange ? 0f : y);
    }

    private static int WrapCell(int i) => ((i % GridLength) + GridLength) % GridLength;

    private static (int X, int Y) Cell(Vector2 v)
    {
        var w = Wrap(v);
        return (WrapCell((int)MathF.Floor(w.X / GridCellSize)), WrapCell((int)MathF.Floor(w.Y / GridCellSize)));
    }

    private static void Mark(Vector2 v)
    {
        var (x, y) = Cell(v);
        Grid[(y * GridLength) + x] = true;
    }

    // Occupancy alone decides, never the distances themselves.
    private static bool Crowded(Vector2 candidate)
    {
        var (cx, cy) = Cell(candidate);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (Grid[(WrapCell(cy + dy) * GridLength) + WrapCell(cx + dx)])
                {
                    return true;
                }
            }
        }

        return false;
    }
}
