using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A backend whose camera picture may stay where it was drawn (a window's GPU) after
/// <see cref="ITrackingBackend.RenderPicture"/>: its CPU pixels are brought in only when a camera
/// image needs them.
/// </summary>
internal interface IDeferredPicture
{
    /// <summary>Fills the pixels of the latest picture drawn into <paramref name="target"/>, if they are elsewhere.</summary>
    void BringPixels(Texture2D target);
}
