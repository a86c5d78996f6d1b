using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// The input a script adds over the window's own (or over none, headless): a tap holds the primary
/// button down for one frame at its point and lets go on the next; a key is held for one frame.
/// </summary>
internal sealed class ScriptedInput(World world, IInputSource? inner) : IInputSource
{
    private Vector2? tap;
    private bool tapDown;
    private Key? key;
    private bool keyDown;

    /// <summary>Everything asked for has been delivered.</summary>
    public bool IsIdle => tap is null && key is null;

    /// <summary>A tap at a screen point given in 0..1 of each side, origin top-left.</summary>
    public void Tap(Vector2 point) => tap = point;

    public void Press(Key pressed) => key = pressed;

    public InputFrame? Poll()
    {
        var frame = inner?.Poll();
        if (tap is { } point)
        {
            frame ??= new InputFrame();
            frame.PointerPosition = new Vector2(point.X * world.Screen.Width, point.Y * world.Screen.Height);
            if (!tapDown)
            {
                frame.PointerButtons |= 1;
                tapDown = true;
            }
            else
            {
                frame.PointerButtons &= ~1;
                tapDown = false;
                tap = null;
            }
        }

        if (key is { } k)
        {
            frame ??= new InputFrame();
            if (!keyDown)
            {
                frame.KeysHeld.Add(k);
                keyDown = true;
            }
            else
            {
                frame.KeysHeld.Remove(k);
                keyDown = false;
                key = null;
            }
        }

        return frame;
    }
}
