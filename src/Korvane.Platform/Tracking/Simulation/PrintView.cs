namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// How a print is seen from the camera: the share of its area inside the view (0–1), the angle in
/// degrees between its face's normal and the line to the camera, the distance to its centre in
/// metres, whether another surface hides its centre, and whether all that makes it tracked.
/// </summary>
public readonly record struct PrintView(float Coverage, float Angle, float Distance, bool Hidden, bool IsTracked);
