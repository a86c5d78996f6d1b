namespace Korvane.AR;

#pragma warning disable CA1707 // the names are the stored values' own
/// <summary>Whether the device has a torch; untested counts as present.</summary>
public enum FlashStatus
{
    UNTESTED = 0,
    HAS_FLASH = 1,
    NO_FLASH = 2,
}
#pragma warning restore CA1707
