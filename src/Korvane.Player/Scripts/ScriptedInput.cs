using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// The input a script adds over the window's own (or over none, headless): a tap holds the primary
/// button down for one frame at its point and lets go on the next; a drag presses at its start,
/// moves with the game time to its end and lets go there on the next frame; a key is held for one
/// frame.
/// </summary>
internal sealed class ScriptedInput(World world, IInputSource? inner) : IInputSource
{
    private Vector2? _tap;
    private bool _tapDown;
    private (Vector2 From, Vector2 To, float Duration)? _drag;
    private double _dragStart = double.NaN;
    private bool _dragArrived;
    private Key? _key;
    private bool _keyDown;

    /// <summary>Everything asked for has been delivered.</summary>
    public bool IsIdle => _tap is null && _drag is null && _key is null;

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

        return frame;
    }

    private Vector2 ToScreen(Vector2 point) => new(point.X * world.Screen.Width, point.Y * world.Screen.Height);
}
