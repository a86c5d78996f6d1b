using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;

namespace Korvane.Media;

/// <summary>
/// Where captures go: recordings under the application's persistent folder until the next one
/// starts, and the gallery in the user's own pictures and videos folders (as the desktop names
/// them: <c>xdg-user-dir PICTURES</c> and <c>VIDEOS</c>, else ~/Pictures and ~/Videos), in a
/// sub-folder of the product's name, and an album's folder under that when one is named.
/// </summary>
public static class MediaFolders
{
    /// <summary>The folder of the recordings, under the persistent data folder.</summary>
    public static string Recordings(Application application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return Path.Combine(application.Folders.PersistentDataPath, "recordings");
    }

    /// <summary>A new file name for a capture made now: "Korvane_20261223_143012.mp4", with "_2", "_3" … when taken.</summary>
    public static string NewFile(string folder, string product, string extension, DateTime? now = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var stem = Safe(product) + "_" + (now ?? DateTime.Now).ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + extension);
        }

        return path;
    }

    /// <summary>The user's pictures folder (kind "PICTURES") or videos folder ("VIDEOS"), the product's folder inside it, and the album's under that.</summary>
    public static string? Gallery(string kind, string product, string? album, Func<string, string?>? userDir = null)
    {
        var root = (userDir ?? UserDir)(kind);
        if (string.IsNullOrEmpty(root))
        {
            return null;
        }

        var folder = Path.Combine(root, Safe(product));
        if (string.IsNullOrWhiteSpace(album))
        {
            return folder;
        }

        // An album is one folder name: a path from data never leaves the gallery.
        if (!Engine.SafePath.TryCombine(folder, album.Trim(), out var albumFolder) || album.Contains('/', StringComparison.Ordinal) || album.Contains('\\', StringComparison.Ordinal))
        {
            Log.Error($"[MediaFolders] Refused the album name \"{album}\": an album is one folder name");
            return folder;
        }

        return albumFolder;
    }

    /// <summary>What <c>xdg-user-dir</c> says for the kind, else ~/Pictures or ~/Videos; the desktop's setting is read fresh each time.</summary>
    public static string? UserDir(string kind)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(kind);
            using var p = Process.Start(start)!;
            _ = p.StandardError.ReadToEndAsync();
            var answer = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);

            // With no such folder set up it answers the home folder itself; that is no gallery.
            if (answer.Length > 0 && Path.IsPathRooted(answer) && !SameFolder(answer, home))
            {
                return answer;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
        }

        if (string.IsNullOrEmpty(home))
        {
            return null;
        }

        return Path.Combine(home, kind == "VIDEOS" ? "Videos" : "Pictures");
    }

    private static bool SameFolder(string a, string? b) =>
        b is not null && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static string Safe(string name)
    {
        var chars = (name ?? string.Empty).Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' or ' ').ToArray();
        var text = new string(chars).Trim();
        return text.Length == 0 ? "Korvane" : text;
    }
}
