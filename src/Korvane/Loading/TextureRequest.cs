using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A PNG or JPEG picture, decoded on the CPU and named after the last segment of its address.</summary>
public class TextureRequest(FileDefinition? file) : ForwardingRequest<Texture2D, DownloadResult>(file)
{
    public const string FailureText = "The picture cannot be decoded.";

    protected override BaseRequest<DownloadResult> CreateInner() => new GenericFileRequest(File, HandlerType.Texture);

    protected override void Deliver(DownloadResult result)
    {
        if (result.Texture is { } texture)
        {
            SetResult(texture);
        }
        else
        {
            SetError(FailureText);
        }
    }
}
