/*
 * Builds the shapes of a vector icon and tells how far any point lies from each shape's edge. The
 * static factories turn corner-and-size, degree and flat coordinate input into the centre,
 * half-size, radian and point forms kept by the private nested records, whose Distance does the
 * measuring. Strokes share one step: the distance to a centre line, less half the stroke width.
 * Cut is only carried along; Distance gives the same sign either way, so whoever combines the
 * shapes has to read the flag.
 */
using System.Numerics;

namespace Korvane.UI;

/// <summary>
/// One shape of a <see cref="VectorIcon"/>, by its signed distance (negative inside) in the icon's
/// design units. A cut shape is taken away from the shapes drawn.
/// </summary>
public abstract record VectorShape(bool Cut)
{
    public abstract float Distance(Vector2 p);

    /// <summary>A filled circle.</summary>
    public static VectorShape Disc(float x, float y, float radius, bool cut = false) => new DiscShape(new Vector2(x, y), radius, cut);

    /// <summary>A circle's outline of the given stroke width.</summary>
    public static VectorShape Ring(float x, float y, float radius, float width, bool cut = false) => new RingShape(new Vector2(x, y), radius, width, cut);

    /// <summary>A stroke between two points with round ends.</summary>
    public static VectorShape Line(float x1, float y1, float x2, float y2, float width, bool cut = false) =>
        new LineShape(new Vector2(x1, y1), new Vector2(x2, y2), width, cut);

    /// <summary>A stroke through the points with round joints and ends.</summary>
    public static VectorShape[] Polyline(float width, params float[] xy)
    {
        ArgumentNullException.ThrowIfNull(xy);
        var lines = new List<VectorShape>();
        // Each pass joins one point to the next: six values (three points) give two lines, whose
        // round ends overlap to form the joint. Fewer than four values give an empty array, and an
        // odd last value is ignored.
        for (var i = 0; i + 3 < xy.Length; i += 2)
        {
            lines.Add(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], width));
        }

        return [.. lines];
    }

    /// <summary>A filled rectangle (from its top-left corner) with rounded corners.</summary>
    public static VectorShape Box(float x, float y, float width, float height, float radius = 0f, bool cut = false) =>
        new BoxShape(new Vector2(x + (width / 2f), y + (height / 2f)), new Vector2(width / 2f, height / 2f), radius, cut);

    /// <summary>A rounded rectangle's outline of the given stroke width.</summary>
    public static VectorShape Frame(float x, float y, float width, float height, float radius, float stroke, bool cut = false) =>
        new FrameShape(new Vector2(x + (width / 2f), y + (height / 2f)), new Vector2(width / 2f, height / 2f), radius, stroke, cut);

    /// <summary>A filled polygon through the points (x, y pairs), any winding.</summary>
    public static VectorShape Polygon(params float[] xy) => new PolygonShape(ToPoints(xy), false);

    /// <summary>
    /// A params array must come last, so no cut flag can follow the points here as in the other
    /// factories.
    /// </summary>
    public static VectorShape CutPolygon(params float[] xy) => new PolygonShape(ToPoints(xy), true);

    /// <summary>Part of a circle's outline, from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> clockwise on screen (0 is to the right), with round ends.</summary>
    public static VectorShape Arc(float x, float y, float radius, float width, float startDegrees, float sweepDegrees) =>
        new ArcShape(new Vector2(x, y), radius, width, startDegrees * MathF.PI / 180f, sweepDegrees * MathF.PI / 180f);

    /// <summary>
    /// Expects half sizes of zero or more, since Math.Clamp throws when its upper bound is below
    /// its lower.
    /// </summary>
    internal static float BoxDistance(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        // Measures against the box shrunk by the radius, which is subtracted again at the end to
        // round the corners. With half (10, 5), radius 2 and p 13 right of the centre, q is (5,
        // -3) and the result 5 + 0 - 2 = 3; at the centre q is (-8, -3), giving 0 - 3 - 2 = -5.
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector2[] ToPoints(float[] xy)
    {
        ArgumentNullException.ThrowIfNull(xy);
        // Integer division drops an unpaired last value.
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        return points;
    }

    private sealed record DiscShape(Vector2 Center, float Radius, bool IsCut) : VectorShape(IsCut)
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, Center) - Radius;
    }

    private sealed record RingShape(Vector2 Center, float Radius, float Width, bool IsCut) : VectorShape(IsCut)
    {
        /// <summary>
        /// The stroke straddles the radius: radius 10 and width 2 cover 9 to 11 from the centre.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, Center) - Radius) - (Width / 2f);
    }

    private sealed record LineShape(Vector2 A, Vector2 B, float Width, bool IsCut) : VectorShape(IsCut)
    {
        public override float Distance(Vector2 p)
        {
            var ab = B - A;
            // Clamping t to the segment is what makes the ends round. When both points coincide, t
            // stays 0, which avoids dividing by zero and leaves a dot.
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector2.Distance(p, A + (ab * t)) - (Width / 2f);
        }
    }

    private sealed record BoxShape(Vector2 Center, Vector2 Half, float Radius, bool IsCut) : VectorShape(IsCut)
    {
        public override float Distance(Vector2 p) => BoxDistance(p, Center, Half, Radius);
    }

    private sealed record FrameShape(Vector2 Center, Vector2 Half, float Radius, float Stroke, bool IsCut) : VectorShape(IsCut)
    {
        /// <summary>
        /// Insets the box by half the stroke so the outline's outer edge lies on the given
        /// rectangle: half 10 with stroke 2 has its centre line at 9 and covers 8 to 10.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(BoxDistance(p, Center, Half - new Vector2(Stroke / 2f), Radius - (Stroke / 2f))) - (Stroke / 2f);
    }

    /// <summary>
    /// Record equality compares the Points array by reference, so two polygons built from equal
    /// coordinates are not equal.
    /// </summary>
    private sealed record PolygonShape(Vector2[] Points, bool IsCut) : VectorShape(IsCut)
    {
        public override float Distance(Vector2 p)
        {
            var n = Points.Length;
            if (n < 3)
            {
                // Fewer than three points enclose nothing, so every point counts as far outside.
                return float.MaxValue;
            }

            var best = float.MaxValue;
            var inside = false;
            // Starting j at the last point includes the closing edge.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = Points[j];
                var b = Points[i];
                var ab = b - a;
                var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + (ab * t)));
                // Even-odd test: each edge crossed to the right of p flips inside. Comparing both
                // ends with the same strict test counts a shared corner once and skips level
                // edges, so the division never meets a zero height.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)))
                {
                    inside = !inside;
                }
            }

            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
    }

    private sealed record ArcShape(Vector2 Center, float Radius, float Width, float Start, float Sweep) : VectorShape(false)
    {
        public override float Distance(Vector2 p)
        {
            // Screen y grows downwards, so a growing angle turns clockwise as seen.
            var v = p - Center;
            var angle = MathF.Atan2(v.Y, v.X) - Start;
            var turn = 2f * MathF.PI;
            // The remainder keeps the sign of its dividend, so a turn is added before taking it
            // again: -330 degrees becomes 30, measured from the start.
            angle = ((angle % turn) + turn) % turn;
            if (angle <= Sweep)
            {
                return MathF.Abs(v.Length() - Radius) - (Width / 2f);
            }

            // Beyond the sweep the nearest part of the arc is one of its two ends, and measuring
            // from those rounds them.
            var a = Center + (Radius * new Vector2(MathF.Cos(Start), MathF.Sin(Start)));
            var b = Center + (Radius * new Vector2(MathF.Cos(Start + Sweep), MathF.Sin(Start + Sweep)));
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - (Width / 2f);
        }
    }
}
