namespace Korvane.Platform.Tracking;

public enum CameraDirection
{
    /// <summary>The camera on the back of the device, looking where the device points.</summary>
    Back = 0,

    /// <summary>The camera on the screen side, looking at the user.</summary>
    Front = 1,
}
