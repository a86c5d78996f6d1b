using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A backend whose picture can change within a frame while the camera stays where it was (a
/// simulated room gains its prints when a dataset loads): the picture drawn at the start of the
/// frame is drawn again before the frame is shown, from the same pose, so that what the frame
/// shows is the room as it stands.
/// </summary>
internal interface IRedrawnPicture
{
    /// <summary>
    /// Draws the latest picture into <paramref name="target"/> again where what it shows has
    /// changed since it was drawn; <see cref="PictureUpdate.Unchanged"/> otherwise.
    /// </summary>
    PictureUpdate RedrawPicture(Texture2D target);
}
