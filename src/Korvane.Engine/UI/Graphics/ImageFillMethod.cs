namespace Korvane.Engine;

public enum ImageFillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep about the centre, a full turn at a fill amount of 1.</summary>
    Radial360,
}
