using System.Text;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// What a file request hands over: the bytes (and their text) of a <see cref="HandlerType.Buffer"/>
/// transfer, the decoded picture or sound, or the local path of a file written to the cache.
/// </summary>
public sealed class DownloadResult
{
    private string? _text;

    public DownloadResult(byte[]? data = null, Texture2D? texture = null, SoundClip? sound = null, string? filePath = null)
    {
        Data = data ?? [];
        Texture = texture;
        Sound = sound;
        FilePath = filePath;
    }

#pragma warning disable CA1819 // the downloaded bytes are handed over as they are
    public byte[] Data { get; }
#pragma warning restore CA1819

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Decode(Data);

    public Texture2D? Texture { get; }

    public SoundClip? Sound { get; }

    /// <summary>The cached file, for the file and package kinds.</summary>
    public string? FilePath { get; }

    /// <summary>A checked download not yet in the cache (<see cref="FilePath"/> is where it lies): the receiver commits or discards it.</summary>
    internal HeldDownload? Held { get; init; }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
