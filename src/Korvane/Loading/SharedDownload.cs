namespace Korvane.Loading;

/// <summary>
/// A download of one cache path in flight. Requests for the same path that come while it runs
/// wait for it instead of fetching the file again, then read what it left in the cache.
/// </summary>
internal sealed class SharedDownload(string cachedPath, GenericFileRequest owner, SharedDownloads downloads)
{
    public string CachedPath { get; } = cachedPath;

    public GenericFileRequest Owner { get; } = owner;

    public bool IsFinished { get; private set; }

    /// <summary>The transfer succeeded (whether it was cached is for each waiting request to check).</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Marks the download finished for those waiting and takes it off the list of downloads in flight.</summary>
    public void Finish(bool succeeded)
    {
        IsFinished = true;
        Succeeded = succeeded;
        downloads.Forget(this);
    }
}
