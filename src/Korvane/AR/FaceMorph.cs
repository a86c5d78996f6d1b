/*
 * Selects which value FaceTracker.FaceTween returns; number 2 has no member.
 */
namespace Korvane.AR;

#pragma warning disable CA1707 // the names are the data's own
public enum FaceMorph
{
    MOUTH_WIDE = 0,
    MOUTH_OPEN = 1,
    MOUTH_SMILE = 3,
    BROW_HEIGHT = 4,
}
#pragma warning restore CA1707
