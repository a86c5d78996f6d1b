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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    // Within a layout pass the tree does not change shape, so each rectangle remembers its parent and
    // its geometry, which holds until its own values or its parent's geometry change.
    [ThreadStatic]
    private static int _passDepth;
    [ThreadStatic]
    private static int _pass;
    [ThreadStatic]
    private static int _stamps;
    private int _version;
    private int _cachedPass = -1;
    private RectTransform? _passParent;
    private Canvas? _passRootCanvas;
    private RectGeometry _cached;
    private bool _cachedValid;
    private int _cachedVersion;
    private int _cachedParentStamp;
    private int _stamp;

    /// <summary>Where the top-left corner's reference point lies in the parent, 0–1 on each axis.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = Finite(value, _anchorMin);
            _version++;
        }
    }

    /// <summary>Where the bottom-right corner's reference point lies in the parent, 0–1 on each axis.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = Finite(value, _anchorMax);
            _version++;
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = Finite(value, _pivot);
            _version++;
        }
    }

    /// <summary>Position of the pivot relative to the point between the anchors (weighted by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = Finite(value, _anchoredPosition);
            _version++;
        }
    }

    /// <summary>Size beyond the distance between the anchors; the whole size for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = Finite(value, _sizeDelta);
            _version++;
        }
    }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = Finite(value, OffsetMin) - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            _version++;
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = Finite(value, OffsetMax) - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            _version++;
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
        var d = _sizeDelta;
        Set(ref d, i, size - (parentSize[i] * (_anchorMax[i] - _anchorMin[i])));
        SizeDelta = d;
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var i = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var fromEnd = edge is RectEdge.Right or RectEdge.Bottom;
        var anchor = fromEnd ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        Set(ref min, i, anchor);
        Set(ref max, i, anchor);
        AnchorMin = min;
        AnchorMax = max;

        var d = _sizeDelta;
        Set(ref d, i, size);
        SizeDelta = d;

        var p = _anchoredPosition;
        Set(ref p, i, fromEnd ? -inset - (size * (1f - _pivot[i])) : inset + (size * _pivot[i]));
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
        if (_passDepth == 0)
        {
            if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                return canvas.RootGeometry(this);
            }

            return Child(ParentRect?.Geometry() ?? RectGeometry.Detached);
        }

        if (_cachedPass != _pass)
        {
            _cachedPass = _pass;
            _cachedValid = false;
            _passRootCanvas = SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } root ? root : null;
            _passParent = _passRootCanvas is null ? ParentRect : null;
        }

        if (_passRootCanvas is not null)
        {
            if (!_cachedValid || _cachedVersion != _version)
            {
                Remember(_passRootCanvas.RootGeometry(this), 0);
            }

            return _cached;
        }

        var parentGeometry = _passParent?.Geometry() ?? RectGeometry.Detached;
        var parentStamp = _passParent?._stamp ?? 0;
        if (!_cachedValid || _cachedVersion != _version || _cachedParentStamp != parentStamp)
        {
            Remember(Child(parentGeometry), parentStamp);
        }

        return _cached;
    }

    /// <summary>Starts a stretch of work (a layout pass) during which only rectangle setters change geometry.</summary>
    internal static void BeginPass()
    {
        if (_passDepth++ == 0)
        {
            _pass++;
        }
    }

    internal static void EndPass() => _passDepth = Math.Max(0, _passDepth - 1);

    private void Remember(in RectGeometry geometry, int parentStamp)
    {
        _cached = geometry;
        _cachedValid = true;
        _cachedVersion = _version;
        _cachedParentStamp = parentStamp;
        _stamp = ++_stamps;
    }

    /// <summary>This element's geometry given its parent's.</summary>
    internal RectGeometry Child(in RectGeometry parent)
    {
        var parentRect = parent.Rect;
        var size = ((_anchorMax - _anchorMin) * parentRect.Size) + _sizeDelta;
        var minPoint = parentRect.Position + (_anchorMin * parentRect.Size);
        var maxPoint = parentRect.Position + (_anchorMax * parentRect.Size);
        var pivotPoint = Vector2.Lerp(minPoint, maxPoint, _pivot) + _anchoredPosition;
        var rect = new Rect(-_pivot * size, size);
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
        if (size == _lastSize)
        {
            return;
        }

        var first = float.IsNaN(_lastSize.X);
        _lastSize = size;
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
