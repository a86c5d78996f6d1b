using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A developer's view of what the session tracks: the four edges of every tracked image target
/// (and its name by its top edge) drawn over the view where its print is, through the AR camera,
/// as <see cref="DebugDraw"/> lines. Targets held by extended tracking are drawn in
/// <see cref="ExtendedColor"/>. Put it on any object of the world; it draws after every update
/// of the frame, so it shows the poses the frame ends with.
/// </summary>
public sealed class TargetOutlineOverlay : Component
{
    // Edges are cut this far in front of the camera, so that a print partly behind it still shows the part in view.
    private const float NearCut = 1e-3f;

    private readonly Vector3[] _corners = new Vector3[4];

    public Color Color { get; set; } = new(0.1f, 1f, 0.3f);

    public Color ExtendedColor { get; set; } = new(1f, 0.8f, 0.1f);

    /// <summary>Line thickness in screen pixels.</summary>
    public float Thickness { get; set; } = 2f;

    public bool ShowNames { get; set; } = true;

    /// <summary>Text height of the names in screen pixels.</summary>
    public float NameSize { get; set; } = 16f;

    /// <summary>The camera the outlines are projected through; the session's AR camera when not set.</summary>
    public Camera? Camera { get; set; }

    protected override void LateUpdate()
    {
        var session = TrackingSession.Find(World);
        var camera = Camera ?? session?.Camera?.GetComponent<Camera>();
        if (session is null || camera is null || !camera.IsActiveAndEnabled)
        {
            return;
        }

        var draw = DebugDraw.For(World);
        foreach (var observer in session.TrackedObservers)
        {
            Outline(draw, camera, observer);
        }
    }

    private void Outline(DebugDraw draw, Camera camera, ImageTargetObserver observer)
    {
        // The target frame: +X to the right edge, +Z to the top edge; corners counter-clockwise from bottom-left.
        var t = observer.Transform;
        var x = t.Right * (observer.Size.X / 2f);
        var z = t.Forward * (observer.Size.Y / 2f);
        var centre = t.Position;
        _corners[0] = centre - x - z;
        _corners[1] = centre + x - z;
        _corners[2] = centre + x + z;
        _corners[3] = centre - x + z;
        var colour = observer.Status == TrackingStatus.Tracked ? Color : ExtendedColor;
        for (var i = 0; i < 4; i++)
        {
            if (Segment(camera, _corners[i], _corners[(i + 1) % 4], out var from, out var to))
            {
                draw.Line(from, to, colour, Thickness);
            }
        }

        if (ShowNames && Segment(camera, _corners[2], _corners[3], out var right, out var left))
        {
            var above = MathF.Min(right.Y, left.Y) - NameSize - 4f;
            draw.Label(new Vector2(MathF.Min(right.X, left.X), above), observer.TargetName, colour, NameSize);
        }
    }

    /// <summary>An edge in screen pixels, cut where it passes behind the camera; false when none of it is in front.</summary>
    private static bool Segment(Camera camera, Vector3 a, Vector3 b, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var da = Vector3.Dot(a - eye, forward);
        var db = Vector3.Dot(b - eye, forward);
        if (da < NearCut && db < NearCut)
        {
            return false;
        }

        if (da < NearCut)
        {
            a = Vector3.Lerp(a, b, (NearCut - da) / (db - da));
        }
        else if (db < NearCut)
        {
            b = Vector3.Lerp(a, b, (NearCut - da) / (db - da));
        }

        var sa = camera.WorldToScreenPoint(a);
        var sb = camera.WorldToScreenPoint(b);
        from = new Vector2(sa.X, sa.Y);
        to = new Vector2(sb.X, sb.Y);
        return float.IsFinite(from.X) && float.IsFinite(from.Y) && float.IsFinite(to.X) && float.IsFinite(to.Y);
    }
}
