namespace Korvane.Platform.Tracking;

/// <summary>Where the device's own pose comes from.</summary>
public enum FusionMode
{
    Unknown = 0,

    /// <summary>The camera picture only: no device pose, no extended tracking, no ground planes or anchors.</summary>
    VisionOnly,

    /// <summary>The tracking layer fuses the camera picture with the motion sensors itself.</summary>
    SdkSensorFusion,

    /// <summary>The platform's own device tracking is used.</summary>
    PlatformSensorFusion,
}
