using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// A file fetched the two ways the system fetches files: by the player's own request, and by
/// <c>korvane content sync</c> (its <see cref="ContentSync"/>) from application data that lists it.
/// </summary>
internal static class BothWays
{
    public sealed record Outcome(bool Succeeded, string? Error, string? Detail, DownloadResult? Result)
    {
        /// <summary>The error and what the transfer or body check said, as one text.</summary>
        public string Said => $"{Error} ({Detail})";
    }

    /// <summary>The player's file request for the file.</summary>
    public static Outcome ByPlayer(LoadingWorld world, FileDefinition file, HandlerType kind = HandlerType.Buffer, bool requireLatest = true)
    {
        DownloadResult? result = null;
        string? error = null;
        var request = new GenericFileRequest(file, kind, requireLatest: requireLatest);
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        world.RunLoader();
        return new Outcome(error is null && result is not null, error, request.TransferError, result);
    }

    /// <summary>A sync of data listing the file among its files; the file's failure, if any.</summary>
    public static Outcome BySync(LoadingWorld world, FileDefinition file)
    {
        var data = new AppData();
        data.Files.Add(file);
        return BySync(world, data, file.FilePath!);
    }

    /// <summary>A sync of the data; how the file listed at <paramref name="path"/> fared.</summary>
    public static Outcome BySync(LoadingWorld world, AppData data, string path)
    {
        var summary = new ContentSync(world.World).Sync(data, TimeSpan.FromMinutes(2));
        var failure = summary.Failed.FirstOrDefault(f => f.FilePath == path);
        var done = summary.Downloaded.Contains(path) || summary.Current.Contains(path);
        return new Outcome(failure is null && done, failure?.Reason, failure?.Reason, null);
    }

    /// <summary>
    /// Puts an older copy of a file in the cache, stamped (version 2, or the given hash) as a good
    /// earlier download left it; its path, or null when the file's address has no cached copy.
    /// </summary>
    public static string? CacheOld(LoadingWorld world, FileDefinition file, byte[] content, string? hash = null)
    {
        var path = new GenericFileRequest(file, HandlerType.Buffer) { Controller = world.Controller }.CachedPath;
        if (path.Length == 0)
        {
            return null;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        if (hash is null)
        {
            world.Preferences.SetInt(file.FilePath!, 2);
        }
        else
        {
            world.Preferences.SetString(file.FilePath!, hash);
        }

        return path;
    }
}
