using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Turns the frame's pointer input into interface events. Each frame it finds the top-most element
/// under every pointer (the mouse or primary finger, and further real fingers) and calls the
/// handlers of the hit object or of its nearest ancestor that has them: enter and exit as the
/// pointer moves between objects, down and up, a click when a press is released over the object it
/// began on without having moved beyond <see cref="DragThreshold"/>, and begin-drag, drag and
/// end-drag. It also answers <see cref="Input.IsPointerOverUi"/> for its world.
/// </summary>
public sealed class EventSystem : Component
{
    private const int Primary = 0;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<UiRaycastHit> _hits = [];
    private readonly List<int> _gone = [];
    private readonly Func<bool> _overUi;
    private int _overUiFrame = -1;
    private bool _overUiValue;

    public EventSystem() => _overUi = PointerOverUiNow;

    /// <summary>The event system of the current world, if one is enabled.</summary>
    public static EventSystem? Current => World.HasCurrent ? UiContext.For(World.Current).EventSystem : null;

    /// <summary>How far in pixels a press must move before it drags (and can no longer click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The state of a pointer seen so far, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer, or any finger, is over an element that takes it this frame.</summary>
    public bool IsPointerOverUi() => PointerOverUiNow();

    protected internal override void OnEnable()
    {
        UiContext.For(World).Register(this);
        World.Input.PointerOverUi ??= _overUi;
    }

    protected internal override void OnDisable()
    {
        var context = UiContext.For(World);
        context.Unregister(this);
        if (ReferenceEquals(World.Input.PointerOverUi, _overUi))
        {
            World.Input.PointerOverUi = context.EventSystem?._overUi;
        }

        // Pointers are forgotten; the controls reset their own states when they are disabled.
        _pointers.Clear();
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(UiContext.For(World).EventSystem, this))
        {
            return;
        }

        var input = World.Input;
        foreach (var data in _pointers.Values)
        {
            data.Seen = false;
        }

        var over = false;
        Touch? primary = null;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == Primary)
            {
                primary = touch;
            }
            else if (!Input.IsPinchFinger(touch.FingerId))
            {
                over |= Process(Pointer(touch.FingerId), touch.Position, touch.Phase, Vector2.Zero);
            }
        }

        var position = primary?.Position ?? input.PointerPosition;
        over |= Process(Pointer(Primary), position, primary?.Phase, new Vector2(0f, input.Wheel));

        // A finger whose touch vanished without an end is cancelled.
        _gone.Clear();
        foreach (var (id, data) in _pointers)
        {
            if (!data.Seen)
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            var data = _pointers[id];
            Release(data, null, canceled: true);
            Hover(data, null);
            _pointers.Remove(id);
        }

        _overUiValue = over;
        _overUiFrame = Time.FrameCount;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var any = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(handler, eventData);
                }
#pragma warning disable CA1031 // a failing handler is logged; the pointer goes on being tracked
                catch (Exception e)
#pragma warning restore CA1031
                {
                    World.LogFailure(components[i], typeof(T).Name, e);
                }
            }
        }

        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            _pointers[id] = data;
        }

        return data;
    }

    /// <summary>One pointer's frame; true when it is over the interface.</summary>
    private bool Process(PointerEventData data, Vector2 position, TouchPhase? phase, Vector2 scroll)
    {
        data.Delta = data.Known ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.Known = true;
        data.ScrollDelta = scroll;
        data.Seen = true;

        UiContext.For(World).Raycast(position, _hits);
        data.CurrentHit = _hits.Count > 0 ? _hits[0] : null;
        var hit = data.CurrentHit?.SceneObject;

        var ends = phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (!ends)
        {
            Hover(data, hit);
        }

        if (phase == TouchPhase.Began)
        {
            Press(data, hit);
        }
        else if (data.IsPressed && !ends)
        {
            Move(data);
        }

        if (ends)
        {
            Release(data, hit, phase == TouchPhase.Canceled);
            Hover(data, data.PointerId == Primary ? hit : null);
        }

        if (scroll != Vector2.Zero && hit is not null)
        {
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit), data, static (h, e) => h.OnScroll(e));
        }

        return hit is not null;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        if (data.IsPressed)
        {
            Release(data, hit, canceled: true);
        }

        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.EligibleForClick = true;
        data.PointerClick = FindHandler<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        var down = FindHandler<IPointerDownHandler>(hit);
        data.PointerPress = down ?? data.PointerClick;
        Execute<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(PointerEventData data)
    {
        var beyond = Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
        if (beyond && data.UseDragThreshold)
        {
            data.EligibleForClick = false;
        }

        var moved = data.Delta != Vector2.Zero;
        if (data.PointerDrag is not null && !data.Dragging && moved && (beyond || !data.UseDragThreshold))
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));

            // Another object drags this press away (a list scrolled from one of its buttons): the press is over.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag) && data.PointerPress is not null)
            {
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }

        if (data.Dragging && moved)
        {
            Execute<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
        }
    }

    private static void Release(PointerEventData data, SceneObject? hit, bool canceled)
    {
        if (!data.IsPressed)
        {
            return;
        }

        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
        if (!canceled && data.EligibleForClick && data.PointerClick is not null
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), data.PointerClick))
        {
            Execute<IPointerClickHandler>(data.PointerClick, data, static (h, e) => h.OnPointerClick(e));
        }

        if (data.Dragging)
        {
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }

        data.IsPressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
    }

    private static void Hover(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter;
        if (ReferenceEquals(old, target))
        {
            return;
        }

        var common = CommonAncestor(old?.Transform, target?.Transform);
        for (var t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.SceneObject, data, static (h, e) => h.OnPointerExit(e));
        }

        data.PointerEnter = target;
        for (var t = target?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.SceneObject, data, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a; t is not null; t = t.Parent)
        {
            if (b.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    private bool PointerOverUiNow()
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        if (_overUiFrame == Time.FrameCount)
        {
            return _overUiValue;
        }

        // Asked before this frame's pass (by a component updated earlier): look now.
        var input = World.Input;
        var context = UiContext.For(World);
        context.Raycast(input.PointerPosition, _hits);
        var over = _hits.Count > 0;
        for (var i = 0; i < input.TouchCount && !over; i++)
        {
            var touch = input.GetTouch(i);
            if (!Input.IsPinchFinger(touch.FingerId))
            {
                context.Raycast(touch.Position, _hits);
                over = _hits.Count > 0;
            }
        }

        _overUiValue = over;
        _overUiFrame = Time.FrameCount;
        return over;
    }
}
