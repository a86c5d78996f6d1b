using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// The server settings: where content comes from and how the cache is named. Read from
/// <see cref="FileName"/> in the built-in data folder; the command line can replace the content
/// address and the server mode. Unreadable or unsafe values are logged and left at their defaults.
/// </summary>
public sealed class ServerSettingsAsset : IServerInfo
{
    public const string FileName = "server_settings.json";

    private string _appDataName = "appdata.xml";
    private string _s3BucketName = string.Empty;
    private string _s3KeyPrefix = "app/v1-0";
    private bool _useS3 = true;
    private string _identityPoolId = string.Empty;
    private string _alternateUrl = string.Empty;
    private ServerMode _serverMode = ServerMode.Public;

    public bool UseS3 => _useS3;

    public string IdentityPoolId => _identityPoolId;

    public string S3BucketName => _s3BucketName;

    public string S3KeyPrefix => _s3KeyPrefix;

    public string AppDataName => _appDataName;

    public string AlternateUrl => _alternateUrl;

    public ServerMode ServerMode
    {
        get => _serverMode;
        set => _serverMode = value;
    }

    /// <summary>Host of the storage endpoint; the bucket is addressed as https://bucket.host (a deployment setting).</summary>
    public string StorageHost { get; private set; } = string.Empty;

    /// <summary>A base address that replaces the bucket's (a local or test server, <c>--content-url</c>).</summary>
    public string ContentUrl { get; private set; } = string.Empty;

    /// <summary>The server mode given on the command line; it wins over the stored preference for this run.</summary>
    public string? ServerModeOverride { get; private set; }

    /// <summary>Lets the stored server mode decide again, as after a switch made while running.</summary>
    public void ForgetServerModeOverride() => ServerModeOverride = null;

    /// <summary>Seconds a transfer may take to connect.</summary>
    public float ConnectTimeout { get; private set; } = 15f;

    /// <summary>Seconds the application data download may go without progress before an older copy is used.</summary>
    public float AppDataStallTimeout { get; private set; } = 15f;

    /// <summary>Seconds the whole application data download may take, however it trickles, before the other copy is used.</summary>
    public float AppDataTimeout { get; private set; } = 30f;

    /// <summary>
    /// Seconds any download may go without progress when its request sets no limit of its own.
    /// Progress is a kibibyte at least (<see cref="StallWatch.ProgressBytes"/>), so a trickle of a
    /// byte now and then counts as a stall.
    /// </summary>
    public float StallTimeout { get; private set; } = 15f;

    /// <summary>
    /// The slowest rate, in bytes a second, a download whose size the data gives is waited for: its
    /// overall limit is the stall limit plus its size at this rate (at least
    /// <see cref="MinimumOverallTimeout"/>, at most <see cref="TransferTimeout"/>).
    /// </summary>
    public float MinimumRate { get; private set; } = 16 * 1024;

    /// <summary>The least overall limit a download with a known size is given.</summary>
    public float MinimumOverallTimeout { get; private set; } = 30f;

    /// <summary>Seconds a whole transfer may take at most (a download of unknown size); 0: no limit.</summary>
    public float TransferTimeout { get; private set; } = 600f;

    /// <summary>
    /// The address the server folders hang from, without a trailing "/": the content address when
    /// one is set, else the bucket's; empty when neither is configured.
    /// </summary>
    public string BaseAddress
    {
        get
        {
            if (!string.IsNullOrEmpty(ContentUrl))
            {
                return ContentUrl.TrimEnd('/');
            }

            return string.IsNullOrEmpty(_s3BucketName) || string.IsNullOrEmpty(StorageHost)
                ? string.Empty
                : $"https://{_s3BucketName}.{StorageHost}";
        }
    }

    /// <summary>The settings of the built-in data folder, or the defaults when it has none.</summary>
    public static ServerSettingsAsset Load(string builtinDataPath)
    {
        var settings = new ServerSettingsAsset();
        var path = Path.Combine(builtinDataPath, FileName);
        if (!File.Exists(path))
        {
            return settings;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            settings.Read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error($"[ServerSettings] {path} cannot be read ({e.Message}); using the defaults");
        }

        return settings;
    }

    /// <summary>Settings from a JSON text, as the settings file holds them (tests, tools).</summary>
    public static ServerSettingsAsset FromJson(string json)
    {
        var settings = new ServerSettingsAsset();
        using var document = JsonDocument.Parse(json);
        settings.Read(document.RootElement);
        return settings;
    }

    /// <summary>Names a server mode as the preference and the server folders do.</summary>
    public static string ModeName(ServerMode mode) => mode switch
    {
        ServerMode.Development => "dev",
        ServerMode.Test => "test",
        _ => "pub",
    };

    public static bool TryParseMode(string? text, out ServerMode mode)
    {
        switch (text)
        {
            case "dev":
                mode = ServerMode.Development;
                return true;
            case "test":
                mode = ServerMode.Test;
                return true;
            case "pub":
                mode = ServerMode.Public;
                return true;
            default:
                mode = ServerMode.Public;
                return false;
        }
    }

    /// <summary>
    /// The content address follows the <see cref="AddressRule"/> (plain http only on this machine,
    /// anywhere else https) and is a bare base address.
    /// </summary>
    public static bool IsAcceptableContentUrl(string url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an http or https address";
            return false;
        }

        if (AddressRule.Problem(uri) is { } problem)
        {
            reason = problem;
            return false;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "a content address has no query, fragment or user name";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// The overall limit of a download: the stall limit plus the data's size at the minimum rate,
    /// within the least and the most a transfer is given; the most when the size is unknown.
    /// </summary>
    public float OverallTimeoutFor(long size, float stallLimit)
    {
        if (size <= 0)
        {
            return TransferTimeout;
        }

        var limit = Math.Max(MinimumOverallTimeout, stallLimit + (size / MinimumRate));
        return TransferTimeout > 0f ? Math.Min(limit, TransferTimeout) : limit;
    }

    /// <summary>Applies <c>--content-url</c> and <c>--server-mode</c>; false (with the reason) for a value that cannot be used.</summary>
    public bool ApplyCommandLine(string? contentUrl, string? serverMode, out string error)
    {
        error = string.Empty;
        if (!string.IsNullOrEmpty(contentUrl))
        {
            if (!IsAcceptableContentUrl(contentUrl, out var reason))
            {
                error = $"--content-url {Log.Url(contentUrl)}: {reason}";
                return false;
            }

            ContentUrl = contentUrl;
        }

        if (!string.IsNullOrEmpty(serverMode))
        {
            if (!TryParseMode(serverMode, out _))
            {
                error = $"--server-mode {serverMode}: expected dev, test or pub";
                return false;
            }

            ServerModeOverride = serverMode;
        }

        return true;
    }

    private static bool IsSafePrefix(string prefix) =>
        prefix.Length > 0 && SafePath.TryCombine(Path.GetTempPath(), prefix, out _) && !prefix.Contains("://", StringComparison.Ordinal);

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error("[ServerSettings] The settings are not a JSON object; using the defaults");
            return;
        }

        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "appDataName" when value.ValueKind == JsonValueKind.String:
                    _appDataName = value.GetString()!;
                    break;
                case "s3BucketName" when value.ValueKind == JsonValueKind.String:
                    _s3BucketName = value.GetString()!;
                    break;
                case "s3KeyPrefix" when value.ValueKind == JsonValueKind.String:
                    var prefix = value.GetString()!.Trim('/');
                    if (IsSafePrefix(prefix))
                    {
                        _s3KeyPrefix = prefix;
                    }
                    else
                    {
                        Log.Error($"[ServerSettings] Refused the key prefix \"{prefix}\"; keeping {_s3KeyPrefix}");
                    }

                    break;
                case "useS3" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    _useS3 = value.GetBoolean();
                    break;
                case "identityPoolId" when value.ValueKind == JsonValueKind.String:
                    _identityPoolId = value.GetString()!;
                    break;
                case "alternateUrl" when value.ValueKind == JsonValueKind.String:
                    _alternateUrl = value.GetString()!;
                    break;
                case "serverMode" when value.ValueKind == JsonValueKind.String && TryParseMode(value.GetString(), out var mode):
                    _serverMode = mode;
                    break;
                case "storageHost" when value.ValueKind == JsonValueKind.String:
                    StorageHost = value.GetString()!;
                    break;
                case "contentUrl" when value.ValueKind == JsonValueKind.String:
                    var url = value.GetString()!;
                    if (url.Length == 0 || IsAcceptableContentUrl(url, out var reason))
                    {
                        ContentUrl = url;
                    }
                    else
                    {
                        Log.Error($"[ServerSettings] Refused the content address {Log.Url(url)}: {reason}");
                    }

                    break;
                case "connectTimeout" when value.ValueKind == JsonValueKind.Number:
                    ConnectTimeout = (float)value.GetDouble();
                    break;
                case "appDataStallTimeout" when value.ValueKind == JsonValueKind.Number:
                    AppDataStallTimeout = (float)value.GetDouble();
                    break;
                case "transferTimeout" when value.ValueKind == JsonValueKind.Number:
                    TransferTimeout = (float)value.GetDouble();
                    break;
                case "appDataTimeout" when value.ValueKind == JsonValueKind.Number:
                    AppDataTimeout = (float)value.GetDouble();
                    break;
                case "stallTimeout" when value.ValueKind == JsonValueKind.Number:
                    StallTimeout = (float)value.GetDouble();
                    break;
                case "minimumRate" when value.ValueKind == JsonValueKind.Number && value.GetDouble() > 0:
                    MinimumRate = (float)value.GetDouble();
                    break;
                case "minimumOverallTimeout" when value.ValueKind == JsonValueKind.Number:
                    MinimumOverallTimeout = (float)value.GetDouble();
                    break;
                default:
                    Log.Warning($"[ServerSettings] Ignored the setting \"{property.Name}\" ({value.ValueKind.ToString().ToLowerInvariant()})");
                    break;
            }
        }

    }
}
