namespace Korvane.Platform.Tracking.Simulation;

public enum RoomLightKind
{
    /// <summary>The same from everywhere.</summary>
    Ambient = 0,

    /// <summary>Parallel rays along a direction (a window, the sun).</summary>
    Directional,

    /// <summary>From a place, fading out towards its range (a lamp).</summary>
    Point,
}
