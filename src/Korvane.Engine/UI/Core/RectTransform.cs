using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle, in canvas units with the
/// origin at the parent's top-left and y growing downwards. Anchors (0–1 across the parent) give the
/// reference points, the pivot (0–1 across this rectangle) the point it is placed, scaled and turned
/// about; the object's <see cref="Transform"/> supplies the scale and rotation (its position is not
/// used: the anchors place the element). The topmost canvas fixes the rest (screen size, scale factor
/// or, in world space, the placement in the scene).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 lastSize = new(float.NaN, float.NaN);

    // Within a layout pass the tree does not change shape, so each rectangle remembers its parent and
    // its geometry, which holds until its own values or its parent's geometry change.
    [ThreadStatic]
    private static int passDepth;
    [ThreadStatic]
    private static int pass;
    [ThreadStatic]
    private static int stamps;
    private int version;
    private int cachedPass = -1;
    private RectTransform? passParent;
    private Canvas? passRootCanvas;
    private RectGeometry cached;
    private bool cachedValid;
    private int cachedVersion;
    private int cachedParentStamp;
    private int stamp;

    /// <summary>Where the top-left corner's reference point lies in the parent, 0–1 on each axis.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = Finite(value, anchorMin);
            version++;
        }
    }

    /// <summary>Where the bottom-right corner's reference point lies in the parent, 0–1 on each axis.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = Finite(value, anchorMax);
            version++;
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = Finite(value, pivot);
            version++;
        }
    }

    /// <summary>Position of the pivot relative to the point between the anchors (weighted by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = Finite(value, anchoredPosition);
            version++;
        }
    }

    /// <summary>Size beyond the distance between the anchors; the whole size for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = Finite(value, sizeDelta);
            version++;
        }
    }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = Finite(value, OffsetMin) - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            version++;
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = Finite(value, OffsetMax) - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            version++;
        }
    }

    /// <summary>The rectangle in its own space: origin at the pivot, canvas units.</summary>
    public Rect Rect => Geometry().Rect;

    public Vector2 Size => Rect.Size;

    /// <summary>The nearest rectangle above this one, skipping objects that have none.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RectTransform>() is { } r)
                {
                    return r;
                }
            }

            return null;
        }
    }

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The topmost canvas above this element, which decides where it is drawn.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>Raised by the interface pass of a frame in which the rectangle's size changed.</summary>
    public Event DimensionsChanged { get; } = new();

    /// <summary>Sets the size on one axis, keeping the anchors (the size delta absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = sizeDelta;
        Set(ref d, i, size - (parentSize[i] * (anchorMax[i] - anchorMin[i])));
        SizeDelta = d;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var i = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var fromEnd = edge is RectEdge.Right or RectEdge.Bottom;
        var anchor = fromEnd ? 1f : 0f;
        var min = anchorMin;
        var max = anchorMax;
        Set(ref min, i, anchor);
        Set(ref max, i, anchor);
        AnchorMin = min;
        AnchorMax = max;

        var d = sizeDelta;
        Set(ref d, i, size);
        SizeDelta = d;

        var p = anchoredPosition;
        Set(ref p, i, fromEnd ? -inset - (size * (1f - pivot[i])) : inset + (size * pivot[i]));
        AnchoredPosition = p;
    }

    /// <summary>The axis-aligned box around the element in its root canvas's units, from the canvas's top-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var bounds = Geometry().Bounds();
        var canvas = RootCanvas;
        if (canvas?.GetComponent<RectTransform>() is not { } root)
        {
            return bounds;
        }

        if (canvas.EffectiveRenderMode == CanvasRenderMode.WorldSpace)
        {
            var origin = root.Geometry().Rect.Position;
            return new Rect(bounds.Position - origin, bounds.Size);
        }

        var scale = canvas.ScaleFactor;
        return new Rect(bounds.Position / scale, bounds.Size / scale);
    }

    /// <summary>Corners in screen pixels: top-left, top-right, bottom-right, bottom-left (4 entries).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed", nameof(corners));
        }

        Geometry().Corners(corners);
        var canvas = RootCanvas;
        if (canvas is null || canvas.EffectiveRenderMode != CanvasRenderMode.WorldSpace)
        {
            return;
        }

        var camera = canvas.EventCamera;
        for (var i = 0; i < 4; i++)
        {
            var world = Vector3.Transform(new Vector3(corners[i], 0f), canvas.DrawingToWorld);
            var screen = camera?.WorldToScreenPoint(world) ?? world;
            corners[i] = new Vector2(screen.X, screen.Y);
        }
    }

    /// <summary>The axis-aligned box around the element in screen pixels.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    /// <summary>
    /// Corners in the scene (top-left, top-right, bottom-right, bottom-left). For an overlay canvas
    /// these are screen pixels with z = 0.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed", nameof(corners));
        }

        Span<Vector2> c = stackalloc Vector2[4];
        Geometry().Corners(c);
        var toWorld = RootCanvas?.DrawingToWorld ?? Matrix4x4.Identity;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(new Vector3(c[i], 0f), toWorld);
        }
    }

    /// <summary>The point of this element's own space (origin at the pivot) under a screen pixel.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = RootCanvas;
        Vector2 drawing;
        if (canvas is null)
        {
            drawing = screen;
        }
        else if (!canvas.ScreenToDrawing(screen, out drawing))
        {
            return false;
        }

        return Geometry().TryToLocal(drawing, out local);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>Geometry computed from the root canvas down, for callers that have no walk under way.</summary>
    internal RectGeometry Geometry()
    {
        if (passDepth == 0)
        {
            if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                return canvas.RootGeometry(this);
            }

            return Child(ParentRect?.Geometry() ?? RectGeometry.Detached);
        }

        if (cachedPass != pass)
        {
            cachedPass = pass;
            cachedValid = false;
            passRootCanvas = SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } root ? root : null;
            passParent = passRootCanvas is null ? ParentRect : null;
        }

        if (passRootCanvas is not null)
        {
            if (!cachedValid || cachedVersion != version)
            {
                Remember(passRootCanvas.RootGeometry(this), 0);
            }

            return cached;
        }

        var parentGeometry = passParent?.Geometry() ?? RectGeometry.Detached;
        var parentStamp = passParent?.stamp ?? 0;
        if (!cachedValid || cachedVersion != version || cachedParentStamp != parentStamp)
        {
            Remember(Child(parentGeometry), parentStamp);
        }

        return cached;
    }

    /// <summary>Starts a stretch of work (a layout pass) during which only rectangle setters change geometry.</summary>
    internal static void BeginPass()
    {
        if (passDepth++ == 0)
        {
            pass++;
        }
    }

    internal static void EndPass() => passDepth = Math.Max(0, passDepth - 1);

    private void Remember(in RectGeometry geometry, int parentStamp)
    {
        cached = geometry;
        cachedValid = true;
        cachedVersion = version;
        cachedParentStamp = parentStamp;
        stamp = ++stamps;
    }

    /// <summary>This element's geometry given its parent's.</summary>
    internal RectGeometry Child(in RectGeometry parent)
    {
        var parentRect = parent.Rect;
        var size = ((anchorMax - anchorMin) * parentRect.Size) + sizeDelta;
        var minPoint = parentRect.Position + (anchorMin * parentRect.Size);
        var maxPoint = parentRect.Position + (anchorMax * parentRect.Size);
        var pivotPoint = Vector2.Lerp(minPoint, maxPoint, pivot) + anchoredPosition;
        var rect = new Rect(-pivot * size, size);
        return new RectGeometry(rect, ScaleAndRotation() * Matrix3x2.CreateTranslation(pivotPoint) * parent.ToDrawing);
    }

    /// <summary>The object's scale and rotation seen in the canvas plane (y down), about the pivot.</summary>
    internal Matrix3x2 ScaleAndRotation()
    {
        var t = Transform;
        if (t.LocalRotation.IsIdentity)
        {
            var s = t.LocalScale;
            return Matrix3x2.CreateScale(s.X, s.Y);
        }

        // A canvas point (u, v) is the object-space point (u, −v, 0); only its image in the plane counts.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        return new Matrix3x2(m.M11, -m.M12, -m.M21, m.M22, 0f, 0f);
    }

    /// <summary>Raises <see cref="DimensionsChanged"/> when the size differs from the last one seen.</summary>
    internal void NoticeSize(Vector2 size)
    {
        if (size == lastSize)
        {
            return;
        }

        var first = float.IsNaN(lastSize.X);
        lastSize = size;
        if (!first)
        {
            DimensionsChanged.Invoke();
        }
    }

    private static Vector2 Finite(Vector2 value, Vector2 fallback) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : fallback;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;
}
