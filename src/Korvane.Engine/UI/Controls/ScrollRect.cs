using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A view onto content larger than it: dragging or the wheel moves <see cref="Content"/> inside
/// <see cref="Viewport"/> (clip the viewport with a <see cref="RectMask"/>), on the allowed axes,
/// kept within its edges when clamped, and gliding on after a release with inertia. Normalized
/// positions run 0–1 from the content's left and top edges to its right and bottom ones.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float StopSpeed = 1f;

    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private float _decelerationRate = 0.135f;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _decelerationRate;
    }

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public Event<Vector2> OnValueChanged { get; } = new();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform View => Viewport is { IsDestroyed: false } v ? v : GetOrAddComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !IsActiveAndEnabled || !View.ScreenPointToLocal(eventData.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || Content is null || !View.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        MoveContentTo(_contentStart + ViewToContentParent(local - _pointerStart));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        // One wheel moves the one axis there is, the vertical one when both are allowed.
        var steps = eventData.ScrollDelta;
        var amount = Vertical ? new Vector2(Horizontal ? steps.X : 0f, steps.Y) : new Vector2(steps.Y + steps.X, 0f);
        MoveContentTo(Content.AnchoredPosition + ViewToContentParent(amount * ScrollSensitivity));
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDelta;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            var v = Velocity * MathF.Pow(_decelerationRate, dt);
            Velocity = new Vector2(MathF.Abs(v.X) < StopSpeed ? 0f : v.X, MathF.Abs(v.Y) < StopSpeed ? 0f : v.Y);
            MoveContentTo(Content.AnchoredPosition + (Velocity * dt));
        }
        else if (MovementType == ScrollMovement.Clamped)
        {
            // The content or the view may have changed size since the last frame.
            MoveContentTo(Content.AnchoredPosition);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            var current = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, current, MathF.Min(dt * 10f, 1f));
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }

        _previousPosition = Content.AnchoredPosition;
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    /// <summary>Moves the content (on the allowed axes), then back inside its edges when clamped.</summary>
    private void MoveContentTo(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(Horizontal ? position.X : current.X, Vertical ? position.Y : current.Y);
        if (MovementType != ScrollMovement.Clamped)
        {
            return;
        }

        var offset = OutOfBounds();
        if (offset == Vector2.Zero)
        {
            return;
        }

        content.AnchoredPosition += ViewToContentParent(offset);
        Velocity = new Vector2(offset.X != 0f ? 0f : Velocity.X, offset.Y != 0f ? 0f : Velocity.Y);
    }

    /// <summary>How far the content must move (view units) to cover the view, or to stay put when smaller.</summary>
    private Vector2 OutOfBounds()
    {
        var view = View.Rect;
        var content = ContentBounds();
        var pivot = Content!.Pivot;
        return new Vector2(
            Horizontal ? AxisOffset(view.XMin, view.XMax, content.XMin, content.XMax, pivot.X) : 0f,
            Vertical ? AxisOffset(view.YMin, view.YMax, content.YMin, content.YMax, pivot.Y) : 0f);
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax, float pivot)
    {
        var extra = (viewMax - viewMin) - (contentMax - contentMin);
        if (extra > 0f)
        {
            contentMin -= extra * pivot;
            contentMax += extra * (1f - pivot);
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    /// <summary>The box around the content in the view's own space.</summary>
    private Rect ContentBounds()
    {
        var content = Content!.Geometry();
        var view = View.Geometry();
        if (!Matrix3x2.Invert(view.ToDrawing, out var toView))
        {
            return default;
        }

        var m = content.ToDrawing * toView;
        var r = content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>A movement in the view's space as a change of the content's anchored position.</summary>
    private Vector2 ViewToContentParent(Vector2 delta)
    {
        var parent = Content!.ParentRect;
        if (parent is null || ReferenceEquals(parent, View))
        {
            return delta;
        }

        return Matrix3x2.Invert(parent.Geometry().ToDrawing, out var toParent)
            ? Vector2.TransformNormal(delta, View.Geometry().ToDrawing * toParent)
            : delta;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = View.Rect;
        var content = ContentBounds();
        var (viewMin, viewSize, contentMin, contentSize) = axis == 0
            ? (view.XMin, view.Width, content.XMin, content.Width)
            : (view.YMin, view.Height, content.YMin, content.Height);
        return contentSize <= viewSize ? 0f : Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value))
        {
            return;
        }

        var view = View.Rect;
        var content = ContentBounds();
        var (viewMin, viewSize, contentMin, contentSize) = axis == 0
            ? (view.XMin, view.Width, content.XMin, content.Width)
            : (view.YMin, view.Height, content.YMin, content.Height);
        if (contentSize <= viewSize)
        {
            return;
        }

        var wanted = viewMin - (Math.Clamp(value, 0f, 1f) * (contentSize - viewSize));
        var move = wanted - contentMin;
        Content.AnchoredPosition += ViewToContentParent(axis == 0 ? new Vector2(move, 0f) : new Vector2(0f, move));
    }
}
