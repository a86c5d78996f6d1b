using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Hands the decoders a picture of the current camera view, taken at most once a frame.</summary>
public class CameraFeedProvider : Component
{
#pragma warning disable IDE1006 // the fields keep the names scene set-up binds
    /// <summary>The camera of the scene object named "ARCamera".</summary>
    public Camera? arCamera { get; set; }
#pragma warning restore IDE1006

    public virtual Texture2D? GetTextureFromCamera() => throw new NotImplementedException();

    /// <summary>The picture's pixels, four bytes (RGBA) a pixel, top row first.</summary>
    public virtual byte[] GetColor32FromCamera(out int width, out int height) => throw new NotImplementedException();
}
