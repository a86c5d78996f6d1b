using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// The input a script adds over the window's own (or over none, headless): a tap holds the primary
/// button down for one frame at its point and lets go on the next; a key is held for one frame.
/// </summary>
internal sealed class ScriptedInput(World world, IInputSource? inner) : IInputSource
{
    private Vector2? _tap;
    private bool _tapDown;
    private Key? _key;
    private bool _keyDown;

    /// <summary>Everything asked for has been delivered.</summary>
    public bool IsIdle => _tap is null && _key is null;

    /// <summary>A tap at a screen point given in 0..1 of each side, origin top-left.</summary>
    public void Tap(Vector2 point) => _tap = point;

    public void Press(Key pressed) => _key = pressed;

    public InputFrame? Poll()
    {
        var frame = inner?.Poll();
        if (_tap is { } point)
        {
            frame ??= new InputFrame();
            frame.PointerPosition = new Vector2(point.X * world.Screen.Width, point.Y * world.Screen.Height);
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
}
