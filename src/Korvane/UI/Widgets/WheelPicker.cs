using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A vertical wheel of items with one in the middle as the choice: dragged (gliding on after a
/// flick), turned with the mouse wheel, or moved by a click on an item above or below. Once it comes
/// to rest on an item it reports it through <see cref="OnItemSelected"/>; code moves it with
/// <see cref="ScrollTo"/>. Items are made from the look of <see cref="Template"/> (a text, kept
/// hidden) and laid out by the wheel itself: the middle one in <see cref="SelectedColor"/>, the
/// others fading towards the edges. Put it on a rectangle with a <see cref="RectMask"/> and an image
/// that takes the pointer.
/// </summary>
public sealed class WheelPicker : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    private const float StopSpeed = 1.5f;

    private readonly List<WheelItem> _items = [];
    private float _position;
    private float _lastReportedPosition = float.NaN;
    private bool _dragging;
    private float _dragStartPosition;
    private float _dragStartY;
    private float _velocity;
    private float _previousPosition;
    private bool _animating;
    private float _animationFrom;
    private float _animationTo;
    private float _animationElapsed;

    /// <summary>The text whose look new items copy; kept hidden.</summary>
    public Text? Template { get; set; }

    /// <summary>Where the items live; the wheel's own object when none is set.</summary>
    public RectTransform? Container { get; set; }

    /// <summary>Height of one item, canvas units.</summary>
    public float ItemHeight { get; set; } = 48f;

    public Color SelectedColor { get; set; } = Color.Black;

    public Color ItemColor { get; set; } = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>Seconds of the glide onto an item.</summary>
    public float SnapDuration { get; set; } = 0.25f;

    /// <summary>Share of a flick's speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.02f;

    public IReadOnlyList<WheelItem> Items => _items;

    /// <summary>The item in the middle when the wheel last came to rest.</summary>
    public int SelectedIndex { get; private set; }

    public WheelItem? SelectedItem => SelectedIndex < _items.Count ? _items[SelectedIndex] : null;

    /// <summary>Where the wheel is, in items (0 is the first item in the middle).</summary>
    public float Position => _position;

    public bool IsMoving => _dragging || _animating || _velocity != 0f;

    /// <summary>Raised when the wheel comes to rest, with the item in the middle.</summary>
    public Event<WheelItem> OnItemSelected { get; } = new();

    /// <summary>Raised in every frame in which the wheel moved, with its position.</summary>
    public Event<float> OnScrollChanged { get; } = new();

    private RectTransform View => GetOrAddComponent<RectTransform>();

    /// <summary>Adds an item named <paramref name="name"/> showing <paramref name="label"/>, in the template's look.</summary>
    public WheelItem AddItem(string name, string label)
    {
        var parent = Container ?? View;
        var o = new SceneObject(name, World);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Layer = SceneObject.Layer;
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.SizeDelta = new Vector2(0f, ItemHeight);
        var text = o.AddComponent<Text>();
        if (Template is { } t)
        {
            text.Font = t.Font;
            text.FontSize = t.FontSize;
            text.FontStyle = t.FontStyle;
        }
        else
        {
            text.FontSize = 28;
        }

        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Content = label;
        var item = new WheelItem(o, text, _items.Count);
        _items.Add(item);
        Place();
        return item;
    }

    /// <summary>Moves the wheel to an item, gliding or at once; it reports the item when it is there.</summary>
    public void ScrollTo(int index, bool animated)
    {
        if (_items.Count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, _items.Count - 1);
        _dragging = false;
        _velocity = 0f;
        if (animated && SnapDuration > 0f && _position != index)
        {
            StartGlide(index);
            return;
        }

        _animating = false;
        _position = index;
        Settle();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_items.Count == 0 || !View.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        _dragging = true;
        _animating = false;
        _velocity = 0f;
        _dragStartY = local.Y;
        _dragStartPosition = _position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !View.ScreenPointToLocal(eventData.Position, out var local) || !(ItemHeight > 0f))
        {
            return;
        }

        // Dragging down brings earlier items into the middle.
        _position = Math.Clamp(_dragStartPosition - ((local.Y - _dragStartY) / ItemHeight), 0f, _items.Count - 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        if (MathF.Abs(_velocity) < StopSpeed)
        {
            _velocity = 0f;
            StartGlide((int)MathF.Round(_position));
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var steps = eventData.ScrollDelta.Y;
        if (steps != 0f)
        {
            var from = _animating ? (int)_animationTo : (int)MathF.Round(_position);
            ScrollTo(from - Math.Sign(steps), animated: true);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_items.Count > 0 && ItemHeight > 0f && View.ScreenPointToLocal(eventData.Position, out var local))
        {
            var offset = (local.Y - View.Rect.Center.Y) / ItemHeight;
            ScrollTo((int)MathF.Round(_position + offset), animated: true);
        }
    }

    protected override void OnEnable()
    {
        if (Template is { } t)
        {
            t.SceneObject.SetActive(false);
        }

        Place();
    }

    protected override void LateUpdate()
    {
        var dt = Time.UnscaledDelta;
        if (_dragging)
        {
            if (dt > 0f)
            {
                _velocity = float.Lerp(_velocity, (_position - _previousPosition) / dt, MathF.Min(dt * 10f, 1f));
            }
        }
        else if (_animating)
        {
            _animationElapsed += dt;
            var t = Math.Clamp(_animationElapsed / SnapDuration, 0f, 1f);
            _position = float.Lerp(_animationFrom, _animationTo, Easing.Ease(EasingType.EaseOutCubic, t));
            if (t >= 1f)
            {
                _animating = false;
                _position = _animationTo;
                Settle();
            }
        }
        else if (_velocity != 0f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            _position = Math.Clamp(_position + (_velocity * dt), 0f, Math.Max(_items.Count - 1, 0));
            var atEnd = _position <= 0f || _position >= _items.Count - 1;
            if (MathF.Abs(_velocity) < StopSpeed || atEnd)
            {
                _velocity = 0f;
                StartGlide((int)MathF.Round(_position));
            }
        }

        _previousPosition = _position;
        Place();
    }

    private void StartGlide(int index)
    {
        _animating = true;
        _animationFrom = _position;
        _animationTo = Math.Clamp(index, 0, Math.Max(_items.Count - 1, 0));
        _animationElapsed = 0f;
    }

    private void Settle()
    {
        Place();
        SelectedIndex = (int)MathF.Round(_position);
        if (SelectedItem is { } item)
        {
            OnItemSelected.Invoke(item);
        }
    }

    /// <summary>Puts each item at its distance from the middle and shades it by that distance.</summary>
    private void Place()
    {
        if (_position != _lastReportedPosition)
        {
            _lastReportedPosition = _position;
            OnScrollChanged.Invoke(_position);
        }

        var visible = ItemHeight > 0f ? MathF.Max(View.Rect.Height / ItemHeight / 2f, 1f) : 1f;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var distance = i - _position;
            var rect = item.Label.RectTransform;
            var at = new Vector2(0f, distance * ItemHeight);
            if (rect.AnchoredPosition != at)
            {
                rect.AnchoredPosition = at;
            }

            var near = Math.Clamp(1f - MathF.Abs(distance), 0f, 1f);
            var fade = Math.Clamp(1.15f - (MathF.Abs(distance) / (visible + 0.5f)), 0f, 1f);
            var color = Color.Lerp(ItemColor, SelectedColor, near);
            item.Label.Color = color with { A = color.A * fade };
        }
    }
}
