using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The state of one pointer (the mouse or primary finger is 0, other fingers their ids) as the event
/// system tracks it, handed to every handler it calls. Positions are screen pixels.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel steps this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top-most element under the pointer this frame, if any.</summary>
    public UiRaycastHit? CurrentHit { get; internal set; }

    /// <summary>The object the pointer is over (the hit element's object).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object whose click handler a release over it would call.</summary>
    public SceneObject? PointerClick { get; internal set; }

    /// <summary>The object that drags with this pointer.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once the pointer moved beyond the drag threshold: the release will not click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>
    /// A down handler may clear this to have dragging start at the first movement (a slider's handle
    /// follows the pointer at once).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool Seen { get; set; }

    internal bool Known { get; set; }
}
