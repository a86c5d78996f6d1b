namespace Korvane.Engine;

/// <summary>
/// Implemented by a host that can draw the whole view (every camera and the interface) again into
/// a picture of any size, for photos at a multiple of the screen resolution.
/// </summary>
public interface IViewCapture
{
    /// <summary>
    /// The view drawn at <paramref name="width"/>×<paramref name="height"/>, fully opaque, leaving out
    /// objects (and their descendants) tagged <paramref name="hiddenTag"/> when one is given.
    /// </summary>
    Texture2D CaptureView(World world, int width, int height, string? hiddenTag = null);
}
