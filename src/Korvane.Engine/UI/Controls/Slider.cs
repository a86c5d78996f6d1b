using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when asked),
/// always kept inside them, shown by a fill rectangle and a handle whose anchors follow it. A press
/// moves the value to the pointer (or, on the handle, keeps the grip), and dragging follows the
/// pointer at once.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private Vector2 grip;

    public Event<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (float.IsFinite(value) && value != minValue)
            {
                minValue = value;
                Set(this.value, notify: true);
            }
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (float.IsFinite(value) && value != maxValue)
            {
                maxValue = value;
                Set(this.value, notify: true);
            }
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            if (value != wholeNumbers)
            {
                wholeNumbers = value;
                Set(this.value, notify: true);
            }
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0–1 from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set
        {
            if (!float.IsNaN(value))
            {
                Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
            }
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value along its parent (the area the pointer is read in).</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        eventData.UseDragThreshold = false;
        grip = Vector2.Zero;
        if (handleRect is not null && handleRect.ScreenPointToLocal(eventData.Position, out var onHandle) && handleRect.Rect.Contains(onHandle))
        {
            // Pressed on the handle: it keeps its place under the pointer instead of jumping.
            grip = onHandle - handleRect.Rect.Center;
            return;
        }

        FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsInteractable())
        {
            FollowPointer(eventData.Position);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = handleRect?.ParentRect ?? fillRect?.ParentRect ?? GetOrAddComponent<RectTransform>();
        var rect = area.Rect;
        var axis = Horizontal ? 0 : 1;
        var length = axis == 0 ? rect.Width : rect.Height;
        if (!(length > 0f) || !area.ScreenPointToLocal(screen, out var local))
        {
            return;
        }

        var along = ((axis == 0 ? local.X - grip.X - rect.X : local.Y - grip.Y - rect.Y)) / length;
        NormalizedValue = Reversed ? 1f - along : along;
    }

    private void Set(float requested, bool notify)
    {
        if (float.IsNaN(requested))
        {
            return;
        }

        var v = Math.Clamp(requested, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        }

        if (v == value)
        {
            UpdateVisuals();
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (fillRect is { IsDestroyed: false })
        {
            var min = fillRect.AnchorMin;
            var max = fillRect.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect is { IsDestroyed: false })
        {
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0)
        {
            v.X = x;
        }
        else
        {
            v.Y = x;
        }
    }
}
