/*
 * Names the face points whose transforms can be asked of IFaceTracker.FacePoint.
 */
namespace Korvane.AR;

#pragma warning disable CA1707 // the names are the data's own
public enum FaceTransform
{
    /// <summary>
    /// Zero, so a default FaceTransform means this point.
    /// </summary>
    NOSE_TIP = 0,
    LEFT_EYE = 1,
    RIGHT_EYE = 2,
    LEFT_BROW = 3,
    RIGHT_BROW = 4,
    LEFT_MOUTH = 5,
    RIGHT_MOUTH = 6,
    TOP_LIP = 7,
    BOTTOM_LIP = 8,
    TOP_FACE = 9,
    BOTTOM_FACE = 10,
    CENTER_FACE = 11,
}
#pragma warning restore CA1707
