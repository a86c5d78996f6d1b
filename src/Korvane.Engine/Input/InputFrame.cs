using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Raw input of one frame as a host or a script reports it: the pointer, its buttons, the keys held,
/// the wheel, real touches, and a pinch request (wheel or ctrl-drag) that the input model turns into
/// two synthetic touches.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Buttons held: bit 0 left, 1 right, 2 middle.</summary>
    public int PointerButtons { get; set; }

    public float Wheel { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Real touches by finger id and position; empty for a mouse.</summary>
    public Dictionary<int, Vector2> Touches { get; } = [];

    /// <summary>Change of the synthetic pinch's finger distance this frame, in pixels; 0 when no pinch.</summary>
    public float PinchDelta { get; set; }

    /// <summary>
    /// A pinch is under way even if its distance did not change this frame (ctrl held on a drag that
    /// paused, or the moments between wheel notches), so that its two fingers stay down.
    /// </summary>
    public bool Pinching { get; set; }

    /// <summary>Text typed this frame (for text fields).</summary>
    public string Text { get; set; } = string.Empty;
}
