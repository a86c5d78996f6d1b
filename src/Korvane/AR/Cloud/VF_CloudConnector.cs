using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using Korvane.Platform.Video;
using Korvane.Services;

namespace Korvane.AR.Cloud;

/// <summary>
/// A small client of the cloud target-management service: adds, updates and reads cloud targets
/// and summaries over signed requests. The host, the authorisation scheme and the two keys are
/// settings (<see cref="ServiceSettings"/>); none usable is built in, and requests are refused
/// without sending while the keys are the placeholders. The secret key is never logged.
/// </summary>
public sealed class VF_CloudConnector
{
    public const int KeyLength = 40;

    /// <summary>The lower-case hexadecimal MD5 digest of empty input.</summary>
    public static readonly string Md5Empty = Convert.ToHexStringLower(MD5.HashData(ReadOnlySpan<byte>.Empty));

    /// <summary>What stands for a key until the operator supplies one: of a key's length, never accepted by a service.</summary>
    public static readonly string PlaceholderKey = new('0', KeyLength);

    public VF_CloudConnector()
        : this(PlaceholderKey, PlaceholderKey)
    {
    }

    public VF_CloudConnector(string accessKey, string secretKey)
    {
        AccessKey = accessKey ?? string.Empty;
        SecretKey = secretKey ?? string.Empty;
    }

    /// <summary>The service's host name; an address with a scheme is taken as the base itself (plain http only on this machine).</summary>
    public string Host { get; set; } = string.Empty;

    public string AccessKey { get; set; }

    public string SecretKey { get; set; }

    /// <summary>The token in front of the key and signature in the "Authorization" header.</summary>
    public string AuthorizationScheme { get; set; } = ServiceSettings.DefaultCloudAuthorizationScheme;

    public IWebTransport Transport { get; set; } = WebTransport.Default;

    /// <summary>Seconds a request may take.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>The clock that dates and so signs each request.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Turns a target picture into the JPEG file the service is sent.</summary>
    public Func<Texture2D, byte[]> EncodeJpeg { get; set; } = static p => PictureEncoder.EncodeJpeg(p);

    /// <summary>The connector of the service settings (the built-in folder's, then the environment).</summary>
    public static VF_CloudConnector FromSettings(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new VF_CloudConnector(
            settings.CloudAccessKey.Length > 0 ? settings.CloudAccessKey : PlaceholderKey,
            settings.CloudSecretKey.Length > 0 ? settings.CloudSecretKey : PlaceholderKey)
        {
            Host = settings.CloudHost,
            AuthorizationScheme = settings.CloudAuthorizationScheme,
            Transport = settings.Transport,
        };
    }

    /// <summary>Why requests cannot be made (no host, a bad address, keys not supplied); null when they can.</summary>
    public string? Problem
    {
        get
        {
            if (string.IsNullOrWhiteSpace(Host))
            {
                return "no cloud service host is configured";
            }

            if (!ServiceSettings.IsAcceptableServiceUrl(BaseUrl, out var reason))
            {
                return $"the cloud service address is not usable: {reason}";
            }

            if (string.IsNullOrEmpty(AccessKey) || string.IsNullOrEmpty(SecretKey) || AccessKey == PlaceholderKey || SecretKey == PlaceholderKey)
            {
                return "the cloud service keys are not configured";
            }

            return null;
        }
    }

    /// <summary>"https://" + host, or the host itself when it is an address already.</summary>
    public string BaseUrl => Host.Contains("://", StringComparison.Ordinal) ? Host.TrimEnd('/') : "https://" + Host;

    /// <summary>Adds a target of <paramref name="size"/> scene units' width named <paramref name="name"/>.</summary>
    public VF_CloudRequest AddTarget(Texture2D picture, float size, string name) =>
        WithTarget("/targets", picture, (int)size, name);

    /// <summary>Replaces a target's picture; the width is the picture's width in pixels.</summary>
    public VF_CloudRequest UpdateTarget(Texture2D picture, string targetId)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return WithTarget("/target/" + Uri.EscapeDataString(targetId ?? string.Empty), picture, picture.Width, string.Empty);
    }

    public VF_CloudRequest GetTarget(string targetId) => VF_CloudRequest.Get(this, "/target/" + Uri.EscapeDataString(targetId ?? string.Empty));

    public VF_CloudRequest GetTargetList() => VF_CloudRequest.Get(this, "/targets");

    public VF_CloudRequest GetSummary() => VF_CloudRequest.Get(this, "/summary");

    public VF_CloudRequest GetTargetSummary(string targetId) => VF_CloudRequest.Get(this, "/summary/" + Uri.EscapeDataString(targetId ?? string.Empty));

    public override string ToString() => $"cloud service {Log.Url(BaseUrl)}, access key {AccessKey}";

    private VF_CloudRequest WithTarget(string path, Texture2D picture, int width, string name)
    {
        ArgumentNullException.ThrowIfNull(picture);
        string image;
        try
        {
            image = Convert.ToBase64String(EncodeJpeg(picture));
        }
        catch (MediaException e)
        {
            return VF_CloudRequest.Failed(this, path, "the target picture could not be encoded as JPEG: " + e.Message);
        }

        var body = new CloudTargetDefinition { Image = image, Width = width, Name = name ?? string.Empty, ActiveFlag = true };
        var json = JsonSerializer.Serialize(body);

        // The picture is most of the text: the log gets its length, not its bytes.
        Log.Info("json:" + json.Replace(image, $"<{image.Length.ToString(CultureInfo.InvariantCulture)} characters of Base64>", StringComparison.Ordinal));
        return VF_CloudRequest.Put(this, path, System.Text.Encoding.UTF8.GetBytes(json));
    }
}
