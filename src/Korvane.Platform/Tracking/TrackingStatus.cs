namespace Korvane.Platform.Tracking;

/// <summary>How well a target, an anchor or the device itself is followed.</summary>
public enum TrackingStatus
{
    /// <summary>No pose: not seen, or tracking is not running.</summary>
    NoPose = 0,

    /// <summary>A coarse pose only (the device is initialising or relocalising).</summary>
    Limited = 1,

    /// <summary>Seen by the camera, with a precise pose.</summary>
    Tracked = 2,

    /// <summary>Out of view after having been tracked; its pose is carried on by the device's own tracking.</summary>
    ExtendedTracked = 3,
}
