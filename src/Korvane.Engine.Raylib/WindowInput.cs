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

    private readonly InputFrame frame = new();
    private readonly System.Text.StringBuilder text = new();
    private double wheelPinchUntil = double.NegativeInfinity;
    private Vector2 wheelPinchCentre;
    private Vector2? dragPinchCentre;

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

        frame.KeysHeld.Clear();
        foreach (var (key, raylib) in Keys)
        {
            if (RL.IsKeyDown(raylib))
            {
                frame.KeysHeld.Add(key);
            }
        }

        text.Clear();
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            text.Append(char.ConvertFromUtf32(c));
        }

        var wheel = RL.GetMouseWheelMove();
        var ctrl = frame.KeysHeld.Contains(Key.LeftControl) || frame.KeysHeld.Contains(Key.RightControl);
        var pinchDelta = 0f;
        var pinching = false;
        if (ctrl && (buttons & 1) != 0)
        {
            // Dragging right spreads the fingers, left brings them together, about where the drag began.
            dragPinchCentre ??= pointer;
            pinchDelta = RL.GetMouseDelta().X;
            pinching = true;
            pointer = dragPinchCentre.Value;
        }
        else
        {
            dragPinchCentre = null;
            if (wheel != 0f)
            {
                if (now > wheelPinchUntil)
                {
                    wheelPinchCentre = pointer;
                }

                pinchDelta = wheel * WheelPinchPixels;
                wheelPinchUntil = now + WheelPinchHold;
            }

            if (now <= wheelPinchUntil)
            {
                pinching = true;
                pointer = wheelPinchCentre;
            }
        }

        frame.PointerPosition = pointer;
        frame.PointerButtons = buttons;
        frame.Wheel = wheel;
        frame.PinchDelta = pinchDelta;
        frame.Pinching = pinching;
        frame.Text = text.ToString();
        return frame;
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
