using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// One frame of the window's device controls: pointer movement in pixels, which drag is held
/// (look around, or orbit), movement keys as −1/0/+1 per axis (x right, y up, z forward), wheel
/// notches and the fast modifier.
/// </summary>
public readonly record struct DeviceControlInput(Vector2 PointerDelta, bool Look, bool Orbit, Vector3 Move, float Wheel, bool Fast)
{
    /// <summary>
    /// The default bindings: right drag looks around, middle drag (or Alt with left drag) orbits,
    /// W/A/S/D or the arrows move, Q/E go down/up, Shift is fast, the wheel dollies.
    /// </summary>
    public static DeviceControlInput From(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        var move = new Vector3(
            Axis(input, Key.D, Key.Right) - Axis(input, Key.A, Key.Left),
            Axis(input, Key.E, Key.PageUp) - Axis(input, Key.Q, Key.PageDown),
            Axis(input, Key.W, Key.Up) - Axis(input, Key.S, Key.Down));
        return new DeviceControlInput(
            input.PointerDelta,
            input.GetPointerButton(1),
            input.GetPointerButton(2) || (alt && input.GetPointerButton(0)),
            move,
            input.Wheel,
            input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
    }

    private static float Axis(Input input, Key a, Key b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}
