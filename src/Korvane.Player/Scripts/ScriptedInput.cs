using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// The input a script adds over the window's own (or over none, headless): a tap holds the primary
/// button down for one frame at its point and lets go on the next; a drag presses at its start,
/// moves with the game time to its end and lets go there on the next frame; a key is held for one
/// frame; a pinch puts two fingers down about the centre of the screen, moves them apart or
/// together over its duration and lifts them on the frame after it ends.
/// </summary>
internal sealed class ScriptedInput(World world, IInputSource? inner) : IInputSource
{
    /// <summary>Finger ids of a scripted pinch, clear of the mouse's finger 0.</summary>
    public const int FirstPinchFinger = 1;

    /// <summary>Distance between the fingers when a pinch starts, as a share of the screen's shorter side.</summary>
    public const float PinchStartShare = 0.25f;

    private Vector2? _tap;
    private bool _tapDown;
    private (Vector2 From, Vector2 To, float Duration)? _drag;
    private double _dragStart = double.NaN;
    private bool _dragArrived;
    private Key? _key;
    private bool _keyDown;
    private PinchMove? _pinch;

    /// <summary>Everything asked for has been delivered.</summary>
    public bool IsIdle => _tap is null && _drag is null && _key is null && _pinch is null;

    /// <summary>Two fingers whose distance becomes <paramref name="scale"/> times what it was, over <paramref name="duration"/> seconds of game time.</summary>
    public void Pinch(float scale, float duration) => _pinch = new PinchMove(scale, duration);

    /// <summary>A tap at a screen point given in 0..1 of each side, origin top-left.</summary>
    public void Tap(Vector2 point) => _tap = point;

    /// <summary>One finger from a screen point to another (0..1 of each side) in <paramref name="duration"/> seconds of game time.</summary>
    public void Drag(Vector2 from, Vector2 to, float duration)
    {
        _drag = (from, to, duration);
        _dragStart = double.NaN;
        _dragArrived = false;
    }

    public void Press(Key pressed) => _key = pressed;

    public InputFrame? Poll()
    {
        var frame = inner?.Poll();
        if (_tap is { } point)
        {
            frame ??= new InputFrame();
            frame.PointerPosition = ToScreen(point);
            if (!_tapDown)
            {
                frame.PointerButtons |= 1;
                _tapDown = true;
            }
            else
            {
                frame.PointerButtons &= ~1;
                _tapDown = false;
                _tap = null;
            }
        }

        if (_drag is { } d)
        {
            frame ??= new InputFrame();
            if (double.IsNaN(_dragStart))
            {
                _dragStart = world.Time.Elapsed;
                frame.PointerPosition = ToScreen(d.From);
                frame.PointerButtons |= 1;
            }
            else if (!_dragArrived)
            {
                var t = d.Duration > 0f ? (float)Math.Clamp((world.Time.Elapsed - _dragStart) / d.Duration, 0d, 1d) : 1f;
                frame.PointerPosition = ToScreen(Vector2.Lerp(d.From, d.To, t));
                frame.PointerButtons |= 1;
                _dragArrived = t >= 1f;
            }
            else
            {
                frame.PointerPosition = ToScreen(d.To);
                frame.PointerButtons &= ~1;
                _drag = null;
            }
        }

        if (_key is { } k)
        {
            frame ??= new InputFrame();
            if (!_keyDown)
            {
                frame.KeysHeld.Add(k);
                _keyDown = true;
            }
            else
            {
                frame.KeysHeld.Remove(k);
                _keyDown = false;
                _key = null;
            }
        }

        if (_pinch is { } move)
        {
            frame ??= new InputFrame();
            PutFingers(frame, move);
        }

        return frame;
    }

    private Vector2 ToScreen(Vector2 point) => new(point.X * world.Screen.Width, point.Y * world.Screen.Height);

    private void PutFingers(InputFrame frame, PinchMove move)
    {
        if (move.Ended)
        {
            // The fingers are lifted: this frame has none of them.
            _pinch = null;
            return;
        }

        var now = world.Time.Elapsed;
        move.Start ??= now;
        var done = move.Duration <= 0f ? !move.First : now - move.Start.Value >= move.Duration;
        var t = move.Duration <= 0f ? (move.First ? 0f : 1f) : (float)Math.Clamp((now - move.Start.Value) / move.Duration, 0.0, 1.0);
        move.First = false;
        move.Ended = done;
        var start = PinchStartShare * Math.Min(world.Screen.Width, world.Screen.Height);
        var half = new Vector2(start * (1f + ((move.Scale - 1f) * (done ? 1f : t))) / 2f, 0f);
        var centre = new Vector2(world.Screen.Width, world.Screen.Height) / 2f;
        frame.PointerPosition = centre;
        frame.Touches[FirstPinchFinger] = centre - half;
        frame.Touches[FirstPinchFinger + 1] = centre + half;
    }

    private sealed class PinchMove(float scale, float duration)
    {
        public float Scale { get; } = scale;

        public float Duration { get; } = duration;

        public double? Start { get; set; }

        public bool First { get; set; } = true;

        public bool Ended { get; set; }
    }
}
