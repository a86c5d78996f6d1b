namespace Korvane.Platform.Tracking.Simulation;

/// <summary>What a rectangle of the room is; where rectangles lie on one another, the higher kind shows.</summary>
public enum SurfaceKind
{
    Plane = 0,
    Picture = 1,
    Print = 2,
}
