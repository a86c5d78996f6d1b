using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The part of a rectangle a radial sweep covers, as triangles fanned from its centre. Angles are
/// measured in the rectangle stretched to a square, so that a quarter fill covers a quarter of it
/// whatever its aspect.
/// </summary>
internal static class RadialFill
{
    private static readonly Vector2[] Corners = [new(1f, 1f), new(-1f, 1f), new(-1f, -1f), new(1f, -1f)];

    public static void Add(UiDrawBuilder builder, Rect rect, Rect uv, float amount, ImageFillOrigin origin, bool clockwise)
    {
        if (amount >= 1f)
        {
            builder.Quad(rect, uv);
            return;
        }

        // In y-down space a positive angle turns clockwise on screen.
        var sign = clockwise ? 1f : -1f;
        var start = origin switch
        {
            ImageFillOrigin.Right => 0f,
            ImageFillOrigin.Top => -MathF.PI / 2f,
            ImageFillOrigin.Left => MathF.PI,
            _ => MathF.PI / 2f,
        };
        var sweep = amount * 2f * MathF.PI;

        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> angles = stackalloc float[4];
        var count = 0;
        points[count++] = OnSquare(start);
        for (var i = 0; i < 4; i++)
        {
            angles[i] = Relative(MathF.Atan2(Corners[i].Y, Corners[i].X), start, sign);
        }

        // Corners in sweep order, up to the end of the sweep.
        for (var taken = 0; taken < 4; taken++)
        {
            var best = -1;
            for (var i = 0; i < 4; i++)
            {
                if (angles[i] >= 0f && (best < 0 || angles[i] < angles[best]))
                {
                    best = i;
                }
            }

            if (best < 0 || angles[best] >= sweep)
            {
                break;
            }

            if (angles[best] > 0f)
            {
                points[count++] = Corners[best];
            }

            angles[best] = -1f;
        }

        points[count++] = OnSquare(start + (sign * sweep));

        var centre = Map(Vector2.Zero, rect);
        var centreUv = Map(Vector2.Zero, uv);
        for (var i = 0; i + 1 < count; i++)
        {
            // Each triangle as a quad repeating its last corner, counter-clockwise on screen.
            var a = clockwise ? points[i + 1] : points[i];
            var b = clockwise ? points[i] : points[i + 1];
            builder.Quad(centre, Map(a, rect), Map(b, rect), Map(b, rect), centreUv, Map(a, uv), Map(b, uv), Map(b, uv));
        }
    }

    /// <summary>The point of the square [−1, 1]² that a ray from its centre at <paramref name="angle"/> meets.</summary>
    private static Vector2 OnSquare(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    /// <summary>How far past <paramref name="start"/> an angle lies in the direction of the sweep, 0–2π.</summary>
    private static float Relative(float angle, float start, float sign)
    {
        var r = (angle - start) * sign;
        r %= 2f * MathF.PI;
        return r < 0f ? r + (2f * MathF.PI) : r;
    }

    private static Vector2 Map(Vector2 square, Rect r) =>
        new(r.X + ((square.X + 1f) * 0.5f * r.Width), r.Y + ((square.Y + 1f) * 0.5f * r.Height));
}
