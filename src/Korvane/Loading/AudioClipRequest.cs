/*
 * Runs a GenericFileRequest with the AudioClip handler and passes on only the decoded sound from
 * its DownloadResult; a result without one ends in FailureText, the text AudioClipHandler also
 * gives for a failed decode.
 */
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A WAV (or Ogg Vorbis) sound, decoded into samples.</summary>
public class AudioClipRequest(FileDefinition? file) : ForwardingRequest<SoundClip, DownloadResult>(file)
{
    public const string FailureText = "The sound is malformed.";

    protected override BaseRequest<DownloadResult> CreateInner() => new GenericFileRequest(File, HandlerType.AudioClip);

    protected override void Deliver(DownloadResult result)
    {
        if (result.Sound is { } sound)
        {
            SetResult(sound);
        }
        else
        {
            SetError(FailureText);
        }
    }
}
