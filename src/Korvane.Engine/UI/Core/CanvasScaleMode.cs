namespace Korvane.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the size of a reference resolution, scaled to the screen.</summary>
    ScaleWithScreenSize,
}
