using Korvane.Platform.Sounds;

namespace Korvane.Loading;

/// <summary>A WAV (or Ogg Vorbis) sound, decoded into samples as it arrives.</summary>
internal sealed class AudioClipHandler : DownloadHandler
{
    public override string? DecodeFailureText => AudioClipRequest.FailureText;

    public override void Prepare(FileTransfer transfer, CachePaths paths)
    {
        var name = paths.ResourceName;
        transfer.DecodeWith(bytes =>
        {
            DownloadCheck.RefuseHtml(bytes, name);
            return SoundDecoder.Decode(bytes, name);
        });
    }
}
