using Korvane.Data;

namespace Korvane.Loading;

/// <summary>A content package file: kept in the cache like any file (a download counts only once it opens and every asset reads, <see cref="DownloadCheck"/>).</summary>
internal sealed class BundleHandler : FileHandler
{
    public override void NoteNothingToFetch()
    {
    }

    protected override string SavedLine(FileDefinition file, string cachedPath) =>
        $"[GenericFileRequest] Package kept in the cache. hash: {file.Hash} version: {file.FileVersion} to: {cachedPath}";
}
