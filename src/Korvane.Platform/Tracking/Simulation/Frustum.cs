using System.Numerics;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// The camera's view as five half-spaces in camera space (near plane and the four picture edges),
/// and convex polygons clipped to it: how much of a print is in view, and where on the picture a
/// surface can appear.
/// </summary>
internal readonly struct Frustum
{
    public const float Near = 0.01f;
    public const int MaxVertices = 16;

    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _top;
    private readonly Vector4 _bottom;

    public Frustum(CameraIntrinsics k)
    {
        Intrinsics = k;

        // Each plane as (n, d) with n·p + d ≥ 0 inside; the edges pass through the camera.
        _left = new Vector4(k.FocalX, 0f, k.CenterX, 0f);
        _right = new Vector4(-k.FocalX, 0f, k.Width - k.CenterX, 0f);
        _top = new Vector4(0f, -k.FocalY, k.CenterY, 0f);
        _bottom = new Vector4(0f, k.FocalY, k.Height - k.CenterY, 0f);
    }

    public CameraIntrinsics Intrinsics { get; }

    public static float Area(ReadOnlySpan<Vector3> polygon)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < polygon.Length; i++)
        {
            sum += Vector3.Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        }

        return sum.Length() / 2f;
    }

    /// <summary>Clips a convex polygon (camera space, at most 4 vertices) to the whole view; answers the vertex count left in <paramref name="result"/>.</summary>
    public int ClipToView(ReadOnlySpan<Vector3> polygon, Span<Vector3> result)
    {
        Span<Vector3> a = stackalloc Vector3[MaxVertices];
        Span<Vector3> b = stackalloc Vector3[MaxVertices];
        polygon.CopyTo(a);
        var n = polygon.Length;
        n = Clip(a[..n], new Vector4(0f, 0f, 1f, -Near), b);
        n = Clip(b[..n], _left, a);
        n = Clip(a[..n], _right, b);
        n = Clip(b[..n], _top, a);
        n = Clip(a[..n], _bottom, b);
        b[..n].CopyTo(result);
        return n;
    }

    /// <summary>Clips a convex polygon to the near plane only.</summary>
    public static int ClipToNear(ReadOnlySpan<Vector3> polygon, Span<Vector3> result) =>
        Clip(polygon, new Vector4(0f, 0f, 1f, -Near), result);

    private static int Clip(ReadOnlySpan<Vector3> input, Vector4 plane, Span<Vector3> output)
    {
        var count = 0;
        if (input.Length == 0)
        {
            return 0;
        }

        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        var previous = input[^1];
        var previousSide = Vector3.Dot(normal, previous) + plane.W;
        foreach (var current in input)
        {
            var side = Vector3.Dot(normal, current) + plane.W;
            if ((side >= 0f) != (previousSide >= 0f) && count < MaxVertices)
            {
                output[count++] = Vector3.Lerp(previous, current, previousSide / (previousSide - side));
            }

            if (side >= 0f && count < MaxVertices)
            {
                output[count++] = current;
            }

            previous = current;
            previousSide = side;
        }

        return count;
    }
}
