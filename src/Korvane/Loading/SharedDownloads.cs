namespace Korvane.Loading;

/// <summary>
/// The controller's downloads in flight, by cache path, so that requests for the same file at the
/// same time share one download: the first registers its transfer, the others wait for it and then
/// read what it left in the cache.
/// </summary>
internal sealed class SharedDownloads
{
    private readonly Dictionary<string, SharedDownload> _running = new(StringComparer.Ordinal);

    /// <summary>Another request's download of the path, or null.</summary>
    public SharedDownload? Find(string cachedPath, GenericFileRequest asking) =>
        _running.TryGetValue(cachedPath, out var download) && download.Owner != asking ? download : null;

    /// <summary>Registers the owner's download of the path; null when one is registered already.</summary>
    public SharedDownload? Begin(string cachedPath, GenericFileRequest owner)
    {
        if (_running.ContainsKey(cachedPath))
        {
            return null;
        }

        var download = new SharedDownload(cachedPath, owner, this);
        _running[cachedPath] = download;
        return download;
    }

    /// <summary>Forgets a finished download (unless another has taken its path since).</summary>
    public void Forget(SharedDownload download)
    {
        if (_running.TryGetValue(download.CachedPath, out var current) && current == download)
        {
            _running.Remove(download.CachedPath);
        }
    }
}
