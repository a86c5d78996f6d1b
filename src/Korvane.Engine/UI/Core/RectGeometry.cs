using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A rectangle in its element's own space (canvas units, origin at the pivot, y down) and the
/// matrix from that space into the drawing space of its root canvas: screen pixels for screen-space
/// canvases, the root's own units for world-space ones.
/// </summary>
internal readonly record struct RectGeometry(Rect Rect, Matrix3x2 ToDrawing)
{
    public static RectGeometry Detached => new(default, Matrix3x2.Identity);

    public Vector2 ToDrawingPoint(Vector2 local) => Vector2.Transform(local, ToDrawing);

    /// <summary>Top-left, top-right, bottom-right, bottom-left, in drawing space.</summary>
    public void Corners(Span<Vector2> corners)
    {
        corners[0] = ToDrawingPoint(new Vector2(Rect.XMin, Rect.YMin));
        corners[1] = ToDrawingPoint(new Vector2(Rect.XMax, Rect.YMin));
        corners[2] = ToDrawingPoint(new Vector2(Rect.XMax, Rect.YMax));
        corners[3] = ToDrawingPoint(new Vector2(Rect.XMin, Rect.YMax));
    }

    /// <summary>The axis-aligned box around the rectangle in drawing space.</summary>
    public Rect Bounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The element-space point under a drawing-space point; false when the matrix collapses the rectangle.</summary>
    public bool TryToLocal(Vector2 drawing, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToDrawing, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(drawing, inverse);
        return true;
    }
}
