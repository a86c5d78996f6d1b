namespace Korvane.Platform.Pictures;

/// <summary>How a photo is written.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
