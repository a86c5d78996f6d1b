namespace Korvane.AR;

#pragma warning disable CA1707 // the names are the stored values' own
/// <summary>Whether the device has a front camera; untested counts as present.</summary>
public enum CameraStatus
{
    UNTESTED = 0,
    HAS_FACECAM = 1,
    NO_FACECAM = 2,
}
#pragma warning restore CA1707
