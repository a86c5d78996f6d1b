/*
 * Turns raylib's polled mouse and keyboard state into one input frame per call. Poll gathers
 * buttons, held keys and typed text first, because the pinch logic then reads the button bits and
 * the control keys from them. That logic may replace the pointer with a fixed pinch centre before
 * everything is written to the frame. The wheel deadline and the two centres are the state that
 * carries a gesture from one poll to the next, while the key table is built once and shared.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input frame: the left button is a touch, the
/// wheel or a ctrl-drag is a pinch about the pointer (the wheel's pinch lasts a moment past its
/// last notch so that the two fingers move rather than jump).
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private const float WheelPinchPixels = 40f;
    private const double WheelPinchHold = 0.3;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Refilled and returned by each poll, so a caller that keeps the reference sees its contents
    /// change at the next one.
    /// </summary>
    private readonly InputFrame _frame = new();
    private readonly System.Text.StringBuilder _text = new();
    /// <summary>
    /// Negative infinity means no wheel pinch is running: the first notch is bound to record its
    /// centre, and no pinch is reported before it.
    /// </summary>
    private double _wheelPinchUntil = double.NegativeInfinity;
    private Vector2 _wheelPinchCentre;
    private Vector2? _dragPinchCentre;

    public InputFrame? Poll()
    {
        var now = RL.GetTime();
        var pointer = RL.GetMousePosition();
        var buttons = 0;
        if (RL.IsMouseButtonDown(MouseButton.Left))
        {
            buttons |= 1;
        }

        if (RL.IsMouseButtonDown(MouseButton.Right))
        {
            buttons |= 2;
        }

        if (RL.IsMouseButtonDown(MouseButton.Middle))
        {
            buttons |= 4;
        }

        _frame.KeysHeld.Clear();
        foreach (var (key, raylib) in Keys)
        {
            if (RL.IsKeyDown(raylib))
            {
                _frame.KeysHeld.Add(key);
            }
        }

        _text.Clear();
        // Raylib queues typed characters and returns 0 once the queue is empty, so this drains it.
        // A code point above U+FFFF becomes two chars.
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            _text.Append(char.ConvertFromUtf32(c));
        }

        var wheel = RL.GetMouseWheelMove();
        var ctrl = _frame.KeysHeld.Contains(Key.LeftControl) || _frame.KeysHeld.Contains(Key.RightControl);
        var pinchDelta = 0f;
        var pinching = false;
        if (ctrl && (buttons & 1) != 0)
        {
            // Dragging right spreads the fingers, left brings them together, about where the drag began.
            _dragPinchCentre ??= pointer;
            pinchDelta = RL.GetMouseDelta().X;
            pinching = true;
            pointer = _dragPinchCentre.Value;
        }
        else
        {
            _dragPinchCentre = null;
            if (wheel != 0f)
            {
                // Must be tested before the deadline moves. A notch at 1.0 s holds until 1.3 s, so
                // another at 1.2 s keeps the first centre and extends the hold to 1.5 s.
                if (now > _wheelPinchUntil)
                {
                    _wheelPinchCentre = pointer;
                }

                pinchDelta = wheel * WheelPinchPixels;
                _wheelPinchUntil = now + WheelPinchHold;
            }

            // Frames within the hold but without a notch still report pinching, with a delta of 0
            // and the pointer kept at the centre.
            if (now <= _wheelPinchUntil)
            {
                pinching = true;
                pointer = _wheelPinchCentre;
            }
        }

        _frame.PointerPosition = pointer;
        _frame.PointerButtons = buttons;
        _frame.Wheel = wheel;
        _frame.PinchDelta = pinchDelta;
        _frame.Pinching = pinching;
        _frame.Text = _text.ToString();
        return _frame;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Back, KeyboardKey.Back),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // The offsets need both enums to number these runs consecutively and in the same order: i
        // = 25 pairs Z with Z.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. keys];
    }
}
