namespace Korvane.Engine;

/// <summary>How a background picture whose aspect differs from the view's is placed.</summary>
public enum BackgroundScaleMode
{
    /// <summary>Fill the view, cutting off what sticks out (a camera preview).</summary>
    Crop,

    /// <summary>Show all of it, with bars where it does not reach.</summary>
    Fit,

    /// <summary>Fill the view, distorting the picture.</summary>
    Stretch,
}
