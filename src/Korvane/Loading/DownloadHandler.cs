using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// What one kind of file request (<see cref="HandlerType"/>) does differently: how its transfer
/// is set up, how a downloaded body is checked and kept, and whether a copy at hand is delivered
/// by its path or read. The base is a body kept in memory and saved as a copy beside the result.
/// </summary>
internal abstract class DownloadHandler
{
    private static readonly DownloadHandler Buffer = new BufferHandler();
    private static readonly DownloadHandler CachedFile = new FileHandler();
    private static readonly DownloadHandler Picture = new TextureHandler();
    private static readonly DownloadHandler Package = new BundleHandler();
    private static readonly DownloadHandler Sound = new AudioClipHandler();

    /// <summary>
    /// The body is written to the cached file and the result is its path: a copy already at hand
    /// (cached, shared or built in) is delivered by its path without being read.
    /// </summary>
    public virtual bool LandsInFile => false;

    /// <summary>The request's error when a body arrived but could not be decoded; null: the download error.</summary>
    public virtual string? DecodeFailureText => null;

    /// <summary>The handler of a kind; a value outside the five is a plain buffer.</summary>
    public static DownloadHandler For(HandlerType type) => type switch
    {
        HandlerType.File => CachedFile,
        HandlerType.Texture => Picture,
        HandlerType.Bundle => Package,
        HandlerType.AudioClip => Sound,
        _ => Buffer,
    };

    /// <summary>Sets the transfer up for what this kind produces.</summary>
    public virtual void Prepare(FileTransfer transfer, CachePaths paths)
    {
    }

    /// <summary>The latest copy is cached and nothing needs fetching.</summary>
    public virtual void NoteNothingToFetch()
    {
    }

    /// <summary>
    /// Keeps a checked remote download: what the request delivers, or null (logged) when keeping it
    /// failed. <paramref name="saved"/> tells whether the cache now holds the copy, so that the
    /// stamp may follow.
    /// </summary>
    public virtual DownloadResult? Keep(FileTransfer transfer, string cachedPath, FileDefinition file, bool useCache, out bool saved)
    {
        saved = false;
        if (useCache)
        {
            Log.Info($"[GenericFileRequest] Saving cache. hash: {file.Hash} version: {file.FileVersion} to: {cachedPath}");
            saved = GenericFileRequest.SaveFile(cachedPath, transfer.Result.Data);
        }

        // A copy that could not be saved costs the next start a download, not this one its result.
        return transfer.Result;
    }
}
