using System.Globalization;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// A file written straight to the cache: the body goes to a temporary file beside the cached copy
/// and replaces it once checked; the result is the cached file's path, never its content.
/// </summary>
internal class FileHandler : DownloadHandler
{
    public override bool LandsInFile => true;

    public override void Prepare(FileTransfer transfer, CachePaths paths) => transfer.WriteAside(paths.CachedPath);

    public override void NoteNothingToFetch() => Log.Info("[GenericFileRequest] No Download Needed");

    public override DownloadResult? Keep(FileTransfer transfer, string cachedPath, FileDefinition file, bool useCache, out bool saved)
    {
        saved = false;
        try
        {
            transfer.MoveInto(cachedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception caught in process: {0}", e.Message));
            return null;
        }

        saved = true;
        if (useCache)
        {
            Log.Info(SavedLine(file, cachedPath));
        }

        return new DownloadResult(filePath: cachedPath);
    }

    protected virtual string SavedLine(FileDefinition file, string cachedPath) =>
        $"[GenericFileRequest] File Saved. hash: {file.Hash} version: {file.FileVersion} to: {cachedPath}";
}
