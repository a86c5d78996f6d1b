/*
 * Turns pointer positions and assigned numbers into one stored value, and mirrors that value in
 * the anchors of two optional rectangles. A press or drag goes through FollowPointer, which
 * converts the pointer to a fraction and assigns NormalizedValue. That setter, like Value and
 * changes to the bounds or rounding, ends in Set, the one place that writes the value. Set moves
 * the rectangles before it raises the event, so listeners see both already updated.
 */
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
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    /// <summary>
    /// Offset from the handle's centre to the point where it was pressed; zero after a press
    /// elsewhere. FollowPointer subtracts it for the whole drag.
    /// </summary>
    private Vector2 _grip;

    public Event<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (float.IsFinite(value) && value != _minValue)
            {
                _minValue = value;
                // Reapplies the limits to the current value. Raising the minimum from 0 to 0.5
                // with a value of 0.2 stores 0.5 and notifies; a value of 0.8 stays and only the
                // visuals move.
                Set(_value, notify: true);
            }
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (float.IsFinite(value) && value != _maxValue)
            {
                _maxValue = value;
                Set(_value, notify: true);
            }
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (value != _wholeNumbers)
            {
                _wholeNumbers = value;
                Set(_value, notify: true);
            }
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0–1 from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 rather than a division by zero. Bounds in descending order still
        // work: from 10 to 0, a value of 7.5 gives 0.25.
        get => _minValue == _maxValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set
        {
            if (!float.IsNaN(value))
            {
                Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0f, 1f));
            }
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value along its parent (the area the pointer is read in).</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    /// <summary>
    /// Local Y grows downward, so bottom to top is the vertical direction that needs flipping.
    /// </summary>
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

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
        _grip = Vector2.Zero;
        if (_handleRect is not null && _handleRect.ScreenPointToLocal(eventData.Position, out var onHandle) && _handleRect.Rect.Contains(onHandle))
        {
            // Pressed on the handle: it keeps its place under the pointer instead of jumping.
            _grip = onHandle - _handleRect.Rect.Center;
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
        // Anchors are fractions of the parent, so the pointer is measured in the parent of the
        // handle, or else of the fill.
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? GetOrAddComponent<RectTransform>();
        var rect = area.Rect;
        var axis = Horizontal ? 0 : 1;
        var length = axis == 0 ? rect.Width : rect.Height;
        // The negated comparison also rejects a NaN length.
        if (!(length > 0f) || !area.ScreenPointToLocal(screen, out var local))
        {
            return;
        }

        // With a left edge of -100, a length of 200, a grip of 10 and the pointer at 50, this
        // gives 0.7, or 0.3 when reversed. Results outside 0–1 are clamped by NormalizedValue.
        var along = ((axis == 0 ? local.X - _grip.X - rect.X : local.Y - _grip.Y - rect.Y)) / length;
        NormalizedValue = Reversed ? 1f - along : along;
    }

    private void Set(float requested, bool notify)
    {
        if (float.IsNaN(requested))
        {
            return;
        }

        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        var v = Math.Clamp(requested, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers)
        {
            // Halves go outward, 2.5 to 3, where the default rounding would give 2.
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        }

        if (v == _value)
        {
            // The value may be unchanged while a bound has moved, which shifts its normalized
            // position.
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (_fillRect is { IsDestroyed: false })
        {
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed. The other axis keeps
            // its anchors.
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is { IsDestroyed: false })
        {
            var min = _handleRect.AnchorMin;
            var max = _handleRect.AnchorMax;
            // Both anchors meet at this one point, so the handle follows the value without
            // stretching along the axis.
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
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
