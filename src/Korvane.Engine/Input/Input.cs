using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The input model of one frame: touches with phases and deltas (a held left button counts as
/// finger 0), keys pressed this frame, held and released, the wheel, and a synthesised two-finger
/// pinch around the pointer.
/// </summary>
public sealed class Input
{
    private const int PinchFirstFinger = 100;
    private const float PinchStartDistance = 200f;

    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastTouches = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly InputFrame idle = new();
    private readonly Dictionary<int, Vector2> current = [];
    private int buttons;
    private int buttonsDown;
    private int buttonsUp;
    private float pinchDistance;
    private bool pinchActive;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public float Wheel { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Set by the interface's event system: whether the pointer is over an element that takes it.</summary>
    public Func<bool>? PointerOverUi { get; set; }

    public bool IsPointerOverUi => PointerOverUi?.Invoke() ?? false;

    /// <summary>Whether a touch is one of the two fingers made up from a wheel or ctrl-drag pinch (not a press at its position).</summary>
    public static bool IsPinchFinger(int fingerId) => fingerId >= PinchFirstFinger;

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool GetPointerButton(int button) => (buttons & (1 << button)) != 0;

    public bool GetPointerButtonDown(int button) => (buttonsDown & (1 << button)) != 0;

    public bool GetPointerButtonUp(int button) => (buttonsUp & (1 << button)) != 0;

    internal void BeginFrame(InputFrame? frame, float unscaledDelta)
    {
        _ = unscaledDelta;
        if (frame is null)
        {
            // No source this frame: nothing is held and the pointer stays where it was.
            idle.PointerPosition = PointerPosition;
            frame = idle;
        }

        PointerDelta = frame.PointerPosition - PointerPosition;
        PointerPosition = frame.PointerPosition;
        Wheel = frame.Wheel;
        Text = frame.Text;

        buttonsDown = frame.PointerButtons & ~buttons;
        buttonsUp = buttons & ~frame.PointerButtons;
        buttons = frame.PointerButtons;

        pressed.Clear();
        released.Clear();
        foreach (var key in frame.KeysHeld)
        {
            if (!held.Contains(key))
            {
                pressed.Add(key);
            }
        }

        foreach (var key in held)
        {
            if (!frame.KeysHeld.Contains(key))
            {
                released.Add(key);
            }
        }

        held.Clear();
        held.UnionWith(frame.KeysHeld);

        current.Clear();
        foreach (var (id, position) in frame.Touches)
        {
            current[id] = position;
        }

        if (current.Count == 0 && !IsPinch(frame) && (buttons & 1) != 0)
        {
            current[0] = PointerPosition;
        }
        else if (current.Count == 0 && (buttonsUp & 1) != 0)
        {
            // The release frame: finger 0 ends where the pointer is.
            current.Remove(0);
        }

        AddPinch(frame, current);
        BuildTouches(current);
    }

    private void AddPinch(InputFrame frame, Dictionary<int, Vector2> current)
    {
        if (!IsPinch(frame) || frame.Touches.Count > 0)
        {
            pinchActive = false;
            return;
        }

        if (!pinchActive)
        {
            pinchActive = true;
            pinchDistance = PinchStartDistance;
        }

        pinchDistance = Math.Max(2f, pinchDistance + frame.PinchDelta);
        var half = new Vector2(pinchDistance / 2f, 0f);
        current.Remove(0);
        current[PinchFirstFinger] = PointerPosition - half;
        current[PinchFirstFinger + 1] = PointerPosition + half;
    }

    private static bool IsPinch(InputFrame frame) => frame.Pinching || frame.PinchDelta != 0f;

    private void BuildTouches(Dictionary<int, Vector2> current)
    {
        touches.Clear();
        foreach (var (id, position) in current)
        {
            if (lastTouches.TryGetValue(id, out var last))
            {
                var delta = position - last;
                touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }

        foreach (var (id, last) in lastTouches)
        {
            if (!current.ContainsKey(id))
            {
                touches.Add(new Touch(id, id == 0 ? PointerPosition : last, Vector2.Zero, TouchPhase.Ended));
            }
        }

        touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        lastTouches.Clear();
        foreach (var (id, position) in current)
        {
            lastTouches[id] = position;
        }
    }
}
