namespace Korvane.Loading;

/// <summary>What a content sync did, file by file.</summary>
public sealed class ContentSyncSummary
{
    public List<string> Downloaded { get; } = [];

    /// <summary>Files whose latest copy was already cached: no request was made.</summary>
    public List<string> Current { get; } = [];

    public List<ContentSyncFailure> Failed { get; } = [];

    public bool Succeeded => Failed.Count == 0;

    public override string ToString() => $"downloaded: {Downloaded.Count}, already current: {Current.Count}, failed: {Failed.Count}";
}

public sealed record ContentSyncFailure(string FilePath, string Reason);
