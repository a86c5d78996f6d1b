namespace Korvane.Platform.Tracking;

public enum CameraImageFormat
{
    Unknown = 0,

    /// <summary>One byte of luminance per pixel.</summary>
    Grayscale8,

    /// <summary>Four bytes per pixel: red, green, blue, alpha (opaque).</summary>
    Rgba32,
}
