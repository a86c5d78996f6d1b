namespace Korvane.AR;

#pragma warning disable CA1707 // the names are the stored values' own
/// <summary>Whether the camera focuses continuously; untested counts as present.</summary>
public enum FocusStatus
{
    UNTESTED = 0,
    HAS_CONTINUOUS = 1,
    NO_CONTINUOUS = 2,
}
#pragma warning restore CA1707
