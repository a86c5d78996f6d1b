using System.Collections;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A PNG or JPEG picture, decoded on the CPU and named after the last segment of its address.</summary>
public class TextureRequest : BaseRequest<Texture2D>
{
    public const string FailureText = "The picture cannot be decoded.";

    private readonly FileDefinition? file;

    public TextureRequest(FileDefinition? file)
        : base(file) => this.file = file;

    public override float Size => file is null ? UnknownSize : file.fileSize;

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var transfer = new GenericFileRequest(file, HandlerType.Texture);
        transfer.RegisterCallbacks(
            onLoad: result =>
            {
                if (result.Texture is { } texture)
                {
                    SetResult(texture);
                }
                else
                {
                    SetError(FailureText);
                }
            },
            onProgress: SetProgress,
            onError: SetError);
        yield return transfer.SendRequest();
        transfer.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }
}
