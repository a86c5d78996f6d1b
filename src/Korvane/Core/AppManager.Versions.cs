using System.Globalization;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>Persisted counters, version checks and the cache.</summary>
public sealed partial class AppManager
{
    private static Preferences Preferences => World.Current.Application.Preferences;

    public static int GetLaunchCount() => Preferences.GetInt(LaunchCountKey, 0);

    public static void SetLaunchCount(int count) => Preferences.SetInt(LaunchCountKey, count);

    /// <summary>The version that last completed a start-up; the running one when none has.</summary>
    public static string GetLastVersion() => Preferences.GetString(LastVersionKey, World.Current.Application.Identity.Version);

    public static void SetLastVersion(string version) => Preferences.SetString(LastVersionKey, version ?? string.Empty);

    public static bool GetShowFirstTime() => Preferences.GetInt(ShowFirstTimeKey, 1) == 1;

    public static void SetShowFirstTime(bool show) => Preferences.SetInt(ShowFirstTimeKey, show ? 1 : 0);

    public static bool GetShowRecordingPrompt() => Preferences.GetInt(ShowRecordingPromptKey, 1) == 1;

    public static void SetShowRecordingPrompt(bool show) => Preferences.SetInt(ShowRecordingPromptKey, show ? 1 : 0);

    /// <summary>
    /// The major or minor number differs between the last completed start-up and this one (in
    /// either direction); later numbers do not count.
    /// </summary>
    public static bool IsNewVersion()
    {
        var running = World.Current.Application.Identity.Version;
        var last = GetLastVersion();
        var (lastMajor, lastMinor) = ReadVersion(last);
        var (major, minor) = ReadVersion(running);
        if (lastMajor == major && lastMinor == minor)
        {
            return false;
        }

        Log.Info("[AppManager] IsNewVersion: last: " + last + " current: " + running);
        return true;
    }

    /// <summary>
    /// <paramref name="latestrevision"/> is newer than <paramref name="currentrevision"/> by its
    /// major number, or by its minor number under the same major; false unless both are dotted.
    /// </summary>
    public static bool IsLatestRevisionNewer(string? currentrevision, string? latestrevision)
    {
        if (currentrevision is null || latestrevision is null || !currentrevision.Contains('.', StringComparison.Ordinal) || !latestrevision.Contains('.', StringComparison.Ordinal))
        {
            return false;
        }

        var (currentMajor, currentMinor) = ReadVersion(currentrevision);
        var (latestMajor, latestMinor) = ReadVersion(latestrevision);
        return currentMajor < latestMajor || (currentMajor == latestMajor && currentMinor < latestMinor);
    }

    /// <summary>Deletes the download cache under the persistent data folder, content packages included.</summary>
    public static void ClearCache()
    {
        Log.Error("[AppManager] Clearing Cache");
        var cache = World.Current.Application.Folders.CachePath;
        try
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[AppManager] The cache could not be cleared: {e.Message}");
        }
    }

    /// <summary>
    /// Major and minor of a version text of two to four dot-separated non-negative integers; any
    /// other text reads as 0.0 (logged) so that a bad version never stops start-up.
    /// </summary>
    internal static (int Major, int Minor) ReadVersion(string? text)
    {
        var parts = (text ?? string.Empty).Trim().Split('.');
        var numbers = new int[parts.Length];
        var readable = parts.Length is >= 2 and <= 4;
        for (var i = 0; readable && i < parts.Length; i++)
        {
            readable = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]);
        }

        if (!readable)
        {
            Log.Warning($"[AppManager] \"{text}\" is not a version of dotted numbers; read as 0.0");
            return (0, 0);
        }

        return (numbers[0], numbers[1]);
    }
}
