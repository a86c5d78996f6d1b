/*
 * Turns one raw InputFrame per frame into state that callers query until the next one. BeginFrame
 * compares the frame with what the previous call left in the held keys, button bits and last touch
 * positions, so presses, releases and deltas are differences between two consecutive calls. It
 * gathers contacts into one dictionary, from real touches or the left button, lets AddPinch put in
 * two synthetic fingers, and has BuildTouches give each contact a phase.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The input model of one frame: touches with phases and deltas (a held left button counts as
/// finger 0), keys pressed this frame, held and released, the wheel, and a synthesised two-finger
/// pinch around the pointer.
/// </summary>
public sealed class Input
{
    /// <summary>
    /// Ids from here up mark synthetic fingers, so real touches need lower ids to be told apart
    /// from them.
    /// </summary>
    private const int PinchFirstFinger = 100;
    private const float PinchStartDistance = 200f;

    private readonly List<Touch> _touches = [];
    /// <summary>
    /// Fingers down at the end of the previous BeginFrame; BuildTouches tells a new finger from a
    /// continuing or lifted one by this alone.
    /// </summary>
    private readonly Dictionary<int, Vector2> _lastTouches = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly InputFrame _idle = new();
    private readonly Dictionary<int, Vector2> _current = [];
    private int _buttons;
    private int _buttonsDown;
    private int _buttonsUp;
    private float _pinchDistance;
    private bool _pinchActive;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public float Wheel { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Set by the interface's event system: whether the pointer is over an element that takes it.</summary>
    public Func<bool>? PointerOverUi { get; set; }

    public bool IsPointerOverUi => PointerOverUi?.Invoke() ?? false;

    /// <summary>Whether a touch is one of the two fingers made up from a wheel or ctrl-drag pinch (not a press at its position).</summary>
    public static bool IsPinchFinger(int fingerId) => fingerId >= PinchFirstFinger;

    /// <summary>
    /// The index is a place in the list sorted by finger id, not the finger id itself.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKeyUp(Key key) => _released.Contains(key);

    public bool GetPointerButton(int button) => (_buttons & (1 << button)) != 0;

    public bool GetPointerButtonDown(int button) => (_buttonsDown & (1 << button)) != 0;

    public bool GetPointerButtonUp(int button) => (_buttonsUp & (1 << button)) != 0;

    internal void BeginFrame(InputFrame? frame, float unscaledDelta)
    {
        _ = unscaledDelta;
        if (frame is null)
        {
            // No source this frame: nothing is held and the pointer stays where it was.
            _idle.PointerPosition = PointerPosition;
            frame = _idle;
        }

        // Must precede the position update. The first frame's delta is measured from (0, 0).
        PointerDelta = frame.PointerPosition - PointerPosition;
        PointerPosition = frame.PointerPosition;
        Wheel = frame.Wheel;
        Text = frame.Text;

        // Both edges need the old bits, so _buttons is replaced last: going from 01 to 10 gives
        // down 10 and up 01.
        _buttonsDown = frame.PointerButtons & ~_buttons;
        _buttonsUp = _buttons & ~frame.PointerButtons;
        _buttons = frame.PointerButtons;

        _pressed.Clear();
        _released.Clear();
        foreach (var key in frame.KeysHeld)
        {
            if (!_held.Contains(key))
            {
                _pressed.Add(key);
            }
        }

        foreach (var key in _held)
        {
            if (!frame.KeysHeld.Contains(key))
            {
                _released.Add(key);
            }
        }

        // Replaced only after both comparisons, and copied so that later changes to the frame's
        // set do not alter the held keys.
        _held.Clear();
        _held.UnionWith(frame.KeysHeld);

        _current.Clear();
        foreach (var (id, position) in frame.Touches)
        {
            _current[id] = position;
        }

        // The left button stands in for a finger only without real touches or a pinch. A pinch
        // starting mid-press therefore drops finger 0, which BuildTouches reports as ended.
        if (_current.Count == 0 && !IsPinch(frame) && (_buttons & 1) != 0)
        {
            _current[0] = PointerPosition;
        }
        else if (_current.Count == 0 && (_buttonsUp & 1) != 0)
        {
            // The release frame: finger 0 ends where the pointer is.
            _current.Remove(0);
        }

        AddPinch(frame, _current);
        BuildTouches(_current);
    }

    private void AddPinch(InputFrame frame, Dictionary<int, Vector2> current)
    {
        // Real touches override the synthetic pinch; stopping it makes the next one start from the
        // initial distance again.
        if (!IsPinch(frame) || frame.Touches.Count > 0)
        {
            _pinchActive = false;
            return;
        }

        if (!_pinchActive)
        {
            _pinchActive = true;
            _pinchDistance = PinchStartDistance;
        }

        // The floor of 2 keeps the fingers from meeting or swapping sides. A first delta of 30
        // gives 230, so they begin 115 pixels left and right of the pointer.
        _pinchDistance = Math.Max(2f, _pinchDistance + frame.PinchDelta);
        var half = new Vector2(_pinchDistance / 2f, 0f);
        current.Remove(0);
        current[PinchFirstFinger] = PointerPosition - half;
        current[PinchFirstFinger + 1] = PointerPosition + half;
    }

    private static bool IsPinch(InputFrame frame) => frame.Pinching || frame.PinchDelta != 0f;

    private void BuildTouches(Dictionary<int, Vector2> current)
    {
        _touches.Clear();
        foreach (var (id, position) in current)
        {
            if (_lastTouches.TryGetValue(id, out var last))
            {
                var delta = position - last;
                _touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }

        // A finger that vanished gets a single Ended entry, since only current contacts are
        // remembered below. Finger 0 ends at this frame's pointer, others at their last known
        // position.
        foreach (var (id, last) in _lastTouches)
        {
            if (!current.ContainsKey(id))
            {
                _touches.Add(new Touch(id, id == 0 ? PointerPosition : last, Vector2.Zero, TouchPhase.Ended));
            }
        }

        // Dictionary order is not guaranteed; sorting keeps indices consistent while the same
        // fingers stay down.
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        _lastTouches.Clear();
        foreach (var (id, position) in current)
        {
            _lastTouches[id] = position;
        }
    }
}
