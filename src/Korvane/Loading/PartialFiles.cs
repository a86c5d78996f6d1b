using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// The temporary files downloads are written to beside their cached copies (".NAME.PID.ID.part")
/// until they are checked and moved into place, and the sweep of those a killed process left
/// behind: a transfer that ends removes its own, but a kill leaves it, and nothing else would.
/// </summary>
internal static partial class PartialFiles
{
    public const string Suffix = ".part";

    /// <summary>A file of the older naming (no process in it) counts as left behind once it has not been written for this long.</summary>
    private static readonly TimeSpan UnownedAge = TimeSpan.FromHours(1);

    /// <summary>A new temporary file's path beside the cached copy, naming this process.</summary>
    public static string NameBeside(string cachedPath) =>
        Path.Combine(
            Path.GetDirectoryName(cachedPath)!,
            string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(cachedPath)}.{Environment.ProcessId}.{Guid.NewGuid():N}{Suffix}"));

    /// <summary>
    /// Removes the downloads' temporary files (and the temporary files of atomic writes) under
    /// <paramref name="cache"/>, and those of atomic writes directly in <paramref name="persistent"/>
    /// (the preferences), whose process is no longer running; the count removed. A file of a
    /// running process (another player or a sync sharing the folder) is left alone.
    /// </summary>
    public static int Sweep(string cache, string persistent)
    {
        var removed = 0;
        foreach (var (folder, depth) in new[] { (cache, SearchOption.AllDirectories), (persistent, SearchOption.TopDirectoryOnly) })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, ".*", new EnumerationOptions { RecurseSubdirectories = depth == SearchOption.AllDirectories, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint });
                foreach (var file in files.ToList())
                {
                    if (IsLeftBehind(file) && TryDelete(file))
                    {
                        removed++;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[RequestController] Could not look for partial downloads in {folder}: {e.Message}");
            }
        }

        return removed;
    }

    /// <summary>Removes this process's own temporary files under <paramref name="cache"/> (at its end, when none may stay).</summary>
    public static void RemoveOwn(string cache)
    {
        if (!Directory.Exists(cache))
        {
            return;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(cache, ".*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint }).ToList())
            {
                if (Owned().Match(Path.GetFileName(file)) is { Success: true } owned && owned.Groups[1].Value == Environment.ProcessId.ToString(CultureInfo.InvariantCulture))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RequestController] Could not look for partial downloads in {cache}: {e.Message}");
        }
    }

    private static bool IsLeftBehind(string path)
    {
        var name = Path.GetFileName(path);
        if (Owned().Match(name) is { Success: true } owned)
        {
            return !IsRunning(int.Parse(owned.Groups[1].Value, CultureInfo.InvariantCulture), File.GetLastWriteTimeUtc(path));
        }

        return Unowned().IsMatch(name) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > UnownedAge;
    }

    /// <summary>The process runs and is the one that wrote the file (not a later one that was given the same number).</summary>
    private static bool IsRunning(int pid, DateTime lastWrite)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited && process.StartTime.ToUniversalTime() <= lastWrite;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RequestController] Could not remove the partial download {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>".NAME.PID.ID.part" (downloads) and ".NAME.PID.ID.tmp" (atomic writes).</summary>
    [GeneratedRegex(@"^\..+\.(\d{1,10})\.[0-9a-f]{32}\.(part|tmp)$", RegexOptions.CultureInvariant)]
    private static partial Regex Owned();

    /// <summary>".NAME.ID.part": downloads of the naming before the process was in it.</summary>
    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex Unowned();
}
