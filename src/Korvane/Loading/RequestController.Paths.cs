using System.Text;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>Server addresses, cache paths and the server mode.</summary>
public sealed partial class RequestController
{
    /// <summary>The persisted server mode ("dev", "test", "pub").</summary>
    public const string ServerModeKey = "server_mode";

    /// <summary>The server folder of the application (base address, key prefix, server mode) joined with a path.</summary>
    public static string GetServerUrl(string relativePath) => Instance.ServerUrlFor(relativePath);

    /// <summary>
    /// Where the cached copy of a server path lies: the cache folder of the key prefix and server
    /// mode, joined with the path; null (with an error logged) for a path that would leave it.
    /// </summary>
    public static string? GetCachedPath(string relativePath) => Instance.CachedPathFor(relativePath);

    /// <summary>The address of the built-in copy of a path; null (logged) for a path that would leave the built-in folder.</summary>
    public static string? GetBakedUrl(string relativePath) => Instance.BakedUrlFor(relativePath);

    /// <summary>The path unchanged when it is an address already, otherwise its <c>file://</c> address.</summary>
    public static string FormatPathToUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("://", StringComparison.Ordinal))
        {
            return path;
        }

        // Through Uri, so that '%', '#' and '?' in cached names survive the round trip.
        return new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    public static string FormatUrlToPath(string url) => url;

    /// <summary>Joins path parts with single "/" between them; platform separators become "/".</summary>
    public static string CombinePaths(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Length == 0)
        {
            return string.Empty;
        }

        var text = new StringBuilder(paths[0].TrimEnd('/'));
        for (var i = 1; i < paths.Length; i++)
        {
            var part = paths[i].TrimStart('/');
            if (i < paths.Length - 1)
            {
                part = part.TrimEnd('/');
            }

            text.Append('/').Append(part);
        }

        return text.Replace(Path.DirectorySeparatorChar, '/').ToString();
    }

    /// <summary>The command line's mode, else the stored preference, else "dev" in a debug build and "pub" otherwise.</summary>
    public static string GetServerMode() => Instance.ServerModeName;

    public static void SetServerMode(string value)
    {
        if (!ServerSettingsAsset.TryParseMode(value, out _))
        {
            Log.Error($"[RequestController] Unknown server mode \"{value}\"; expected dev, test or pub");
            return;
        }

        Instance.World.Application.Preferences.SetString(ServerModeKey, value);
    }

    /// <summary>
    /// Switches this application's server mode for good: stored, and in place of the command
    /// line's for the rest of the run too (the developer's switch must win over how the run began).
    /// </summary>
    internal void SwitchServerMode(string value)
    {
        if (!ServerSettingsAsset.TryParseMode(value, out _))
        {
            Log.Error($"[RequestController] Unknown server mode \"{value}\"; expected dev, test or pub");
            return;
        }

        ServerSettings.ForgetServerModeOverride();
        World.Application.Preferences.SetString(ServerModeKey, value);
    }

    /// <summary>Base address + "/" + key prefix + "/" + server mode.</summary>
    internal string ServerFolder => $"{ServerSettings.BaseAddress}/{ServerSettings.S3KeyPrefix}/{ServerModeName}";

    internal string CacheFolder => Path.Combine(World.Application.Folders.CachePath, ServerSettings.S3KeyPrefix, ServerModeName);

    /// <summary>This controller's server mode (what <see cref="GetServerMode"/> answers for the application's).</summary>
    internal string ServerModeName
    {
        get
        {
            if (ServerSettings.ServerModeOverride is { } forced)
            {
                return forced;
            }

            var application = World.Application;
            var fallback = application.Identity.IsDebug ? "dev" : "pub";
            var stored = application.Preferences.GetString(ServerModeKey, fallback);
            if (ServerSettingsAsset.TryParseMode(stored, out _))
            {
                return stored;
            }

            Log.Error($"[RequestController] Unknown server mode \"{stored}\"; using {fallback}");
            return fallback;
        }
    }

    /// <summary>The instance form of <see cref="GetServerUrl"/>, for the requests this controller runs.</summary>
    internal string ServerUrlFor(string relativePath) => Join(ServerFolder, relativePath);

    /// <summary>The instance form of <see cref="GetCachedPath"/>.</summary>
    internal string? CachedPathFor(string relativePath) =>
        SafePath.Combine(CacheFolder, relativePath, nameof(RequestController));

    /// <summary>The instance form of <see cref="GetBakedUrl"/>.</summary>
    internal string? BakedUrlFor(string relativePath)
    {
        var path = SafePath.Combine(World.Application.Folders.BuiltinDataPath, relativePath, nameof(RequestController));
        return path is null ? null : FormatPathToUrl(path);
    }

    /// <summary>The platform's path-join rule over "/": one separator between, a rooted second part wins.</summary>
    private static string Join(string folder, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            return folder;
        }

        if (relativePath.StartsWith('/'))
        {
            return relativePath;
        }

        return folder.EndsWith('/') ? folder + relativePath : folder + "/" + relativePath;
    }
}
