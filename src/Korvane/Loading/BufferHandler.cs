namespace Korvane.Loading;

/// <summary>Bytes and text in memory: the base behaviour, nothing decoded.</summary>
internal sealed class BufferHandler : DownloadHandler
{
}
