namespace Korvane.Platform.Tracking;

/// <summary>What the engine world is centred on.</summary>
public enum WorldCenterMode
{
    /// <summary>The frame in which device tracking started: the camera moves, targets stay where they lie.</summary>
    Device = 0,

    /// <summary>A target (the first tracked one unless a centre is named) sits at the origin; the camera moves about it.</summary>
    FirstTarget = 1,
}
