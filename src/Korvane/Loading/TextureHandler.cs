using Korvane.Platform.Pictures;

namespace Korvane.Loading;

/// <summary>A PNG or JPEG picture, decoded on the CPU as it arrives and named after the last segment of its address.</summary>
internal sealed class TextureHandler : DownloadHandler
{
    public override string? DecodeFailureText => TextureRequest.FailureText;

    public override void Prepare(FileTransfer transfer, CachePaths paths)
    {
        var name = paths.ResourceName;
        transfer.DecodeWith(bytes =>
        {
            DownloadCheck.RefuseHtml(bytes, name);
            return PictureDecoder.Decode(bytes, name);
        });
    }
}
