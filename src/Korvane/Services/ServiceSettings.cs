using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Services;

/// <summary>
/// Where the web services the application talks to are, and the key the leaderboard service
/// shares with it: <c>service_settings.json</c> of the built-in data folder, each value
/// replaced by its environment variable when that is set (<c>KORVANE_LEADERBOARD_URL</c>,
/// <c>KORVANE_LEADERBOARD_KEY</c>, <c>KORVANE_ANALYTICS_URL</c>). The key is a secret: it is
/// never logged, and <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "service_settings.json";
    public const string LeaderboardUrlVariable = "KORVANE_LEADERBOARD_URL";
    public const string LeaderboardKeyVariable = "KORVANE_LEADERBOARD_KEY";
    public const string AnalyticsUrlVariable = "KORVANE_ANALYTICS_URL";
    public const string CloudHostVariable = "KORVANE_CLOUD_HOST";
    public const string CloudAccessKeyVariable = "KORVANE_CLOUD_ACCESS_KEY";
    public const string CloudSecretKeyVariable = "KORVANE_CLOUD_SECRET_KEY";
    public const string CloudAuthorizationSchemeVariable = "KORVANE_CLOUD_AUTH_SCHEME";

    /// <summary>The authorisation token of cloud requests when none is configured.</summary>
    public const string DefaultCloudAuthorizationScheme = "HMAC-SHA1";

    /// <summary>The leaderboard service's base address (an https origin; plain http only on this machine); empty: none.</summary>
    public string LeaderboardUrl { get; init; } = string.Empty;

    /// <summary>The secret suffix of the submissions' digest, agreed with the leaderboard service; empty: none.</summary>
    public string LeaderboardKey { get; init; } = string.Empty;

    /// <summary>The analytics collector's base address ("/collect" and "/batch" below it); empty: hits are not sent.</summary>
    public string AnalyticsUrl { get; init; } = string.Empty;

    /// <summary>The cloud target-management service's host (or base address); empty: none.</summary>
    public string CloudHost { get; init; } = string.Empty;

    /// <summary>The cloud database's server access key; empty: not configured.</summary>
    public string CloudAccessKey { get; init; } = string.Empty;

    /// <summary>The cloud database's server secret key, a secret like the leaderboard's; empty: not configured.</summary>
    public string CloudSecretKey { get; init; } = string.Empty;

    /// <summary>The token in front of the key and signature of cloud requests' "Authorization" header.</summary>
    public string CloudAuthorizationScheme { get; init; } = DefaultCloudAuthorizationScheme;

    /// <summary>The transport requests to the services use.</summary>
    public IWebTransport Transport { get; init; } = WebTransport.Default;

    /// <summary>The settings of <paramref name="world"/>: its service, read from its built-in data folder and the environment the first time.</summary>
    public static ServiceSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(w => Load(w.Application.Folders.BuiltinDataPath));
    }

    /// <summary>The settings file of <paramref name="builtinDataPath"/> (absent: all empty), then the environment.</summary>
    public static ServiceSettings Load(string builtinDataPath, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string leaderboardUrl = string.Empty, leaderboardKey = string.Empty, analyticsUrl = string.Empty;
        string cloudHost = string.Empty, cloudAccessKey = string.Empty, cloudSecretKey = string.Empty, cloudScheme = string.Empty;
        var path = Path.Combine(builtinDataPath, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    leaderboardUrl = Text(root, "leaderboardUrl");
                    leaderboardKey = Text(root, "leaderboardKey");
                    analyticsUrl = Text(root, "analyticsUrl");
                    cloudHost = Text(root, "cloudHost");
                    cloudAccessKey = Text(root, "cloudAccessKey");
                    cloudSecretKey = Text(root, "cloudSecretKey");
                    cloudScheme = Text(root, "cloudAuthScheme");
                }
                else
                {
                    Log.Error($"[ServiceSettings] {path}: not a JSON object; no services are configured");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"[ServiceSettings] {path} cannot be read ({e.GetType().Name}); no services are configured");
            }
        }

        return new ServiceSettings
        {
            LeaderboardUrl = environment(LeaderboardUrlVariable) is { Length: > 0 } u ? u : leaderboardUrl,
            LeaderboardKey = environment(LeaderboardKeyVariable) is { Length: > 0 } k ? k : leaderboardKey,
            AnalyticsUrl = environment(AnalyticsUrlVariable) is { Length: > 0 } a ? a : analyticsUrl,
            CloudHost = environment(CloudHostVariable) is { Length: > 0 } h ? h : cloudHost,
            CloudAccessKey = environment(CloudAccessKeyVariable) is { Length: > 0 } ak ? ak : cloudAccessKey,
            CloudSecretKey = environment(CloudSecretKeyVariable) is { Length: > 0 } sk ? sk : cloudSecretKey,
            CloudAuthorizationScheme = environment(CloudAuthorizationSchemeVariable) is { Length: > 0 } cs ? cs : cloudScheme.Length > 0 ? cloudScheme : DefaultCloudAuthorizationScheme,
        };
    }

    /// <summary>
    /// A service address may be plain http only on this machine; anywhere else it must be https.
    /// It has no query, fragment or user name.
    /// </summary>
    public static bool IsAcceptableServiceUrl(string url, out string reason)
    {
        reason = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "not an http or https address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            reason = "plain http is allowed only for a service on this machine; use https";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "a service address has no query, fragment or user name";
            return false;
        }

        return true;
    }

    public override string ToString() =>
        $"leaderboard {(LeaderboardUrl.Length > 0 ? Log.Url(LeaderboardUrl) : "none")} (key {(LeaderboardKey.Length > 0 ? "set" : "not set")}), analytics {(AnalyticsUrl.Length > 0 ? Log.Url(AnalyticsUrl) : "none")}, cloud {(CloudHost.Length > 0 ? Log.Url(CloudHost) : "none")} (keys {(CloudAccessKey.Length > 0 && CloudSecretKey.Length > 0 ? "set" : "not set")})";

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
}
