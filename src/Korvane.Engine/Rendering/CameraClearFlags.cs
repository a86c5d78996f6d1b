namespace Korvane.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    Color,

    /// <summary>Only depth, so the camera draws over what earlier cameras drew.</summary>
    DepthOnly,

    Nothing,
}
