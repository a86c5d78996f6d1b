namespace Korvane.Platform.Tracking;

/// <summary>
/// Where a ray from the camera met a horizontal surface: <see cref="Pose"/> in the engine world at
/// the time of the test (its up axis is the surface's normal), and the surface's name.
/// </summary>
public readonly record struct HitTestResult(Pose Pose, string Surface)
{
    /// <summary>The same place in the tracking frame, which anchors keep; null for a result made by hand.</summary>
    internal Pose? TrackingPose { get; init; }
}
