namespace Korvane.Platform.Tracking;

/// <summary>What drawing the camera picture did.</summary>
public enum PictureUpdate
{
    /// <summary>No picture: the camera is closed.</summary>
    None = 0,
    Unchanged,
    Updated,
}
