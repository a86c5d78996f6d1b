using System.Collections;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A WAV (or Ogg Vorbis) sound, decoded into samples.</summary>
public class AudioClipRequest : BaseRequest<SoundClip>
{
    public const string FailureText = "The sound is malformed.";

    private readonly FileDefinition? file;

    public AudioClipRequest(FileDefinition? file)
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
        var transfer = new GenericFileRequest(file, HandlerType.AudioClip);
        transfer.RegisterCallbacks(
            onLoad: result =>
            {
                if (result.Sound is { } sound)
                {
                    SetResult(sound);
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
