namespace Korvane.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Filling the view of <see cref="Canvas.WorldCamera"/> at its plane distance; overlay without a camera.</summary>
    ScreenSpaceCamera,

    /// <summary>A flat panel placed in the scene by the canvas's transform.</summary>
    WorldSpace,
}
