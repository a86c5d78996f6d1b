using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Packages;

namespace Korvane.Loading;

/// <summary>A content package file: kept in the cache like any file, and counted as downloaded only when it opens as a package.</summary>
internal sealed class BundleHandler : FileHandler
{
    public override void NoteNothingToFetch()
    {
    }

    public override string? Check(DownloadResult body, RequestController controller)
    {
        try
        {
            using var package = ContentPackage.Open(body.FilePath!, controller.PackageOptions);
            return null;
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            // The refusal says what is wrong with the package; the request's error stays the download error.
            Log.Error("[GenericFileRequest] The package was refused: " + e.Message);
            return "Download Error";
        }
    }

    protected override string SavedLine(FileDefinition file, string cachedPath) =>
        $"[GenericFileRequest] Package kept in the cache. hash: {file.Hash} version: {file.FileVersion} to: {cachedPath}";
}
