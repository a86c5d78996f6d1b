using Korvane.Engine;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The camera picture from the session: its background texture, and its grey image as RGBA.</summary>
public sealed class VF_CameraFeedProvider : CameraFeedProvider
{
    public override Texture2D? GetTextureFromCamera() => throw new NotImplementedException();

    public override byte[] GetColor32FromCamera(out int width, out int height) => throw new NotImplementedException();
}
