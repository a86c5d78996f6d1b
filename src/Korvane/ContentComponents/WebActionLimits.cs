using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// What the web actions of content may fetch: http and https only, at most
/// <see cref="MaxBodyBytes"/> of body within <see cref="TimeoutSeconds"/>; one set per world.
/// </summary>
public sealed class WebActionLimits
{
    public const long DefaultMaxBodyBytes = 1L << 20;
    public const float DefaultTimeoutSeconds = 30f;

    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>The whole transfer, connection included.</summary>
    public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    public IWebTransport Transport { get; set; } = WebTransport.Default;

    public static WebActionLimits Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new WebActionLimits());
    }

    /// <summary>
    /// A GET sent for an http or https address within the limits, its completion posted to the
    /// world's queue; null, with the reason, for any other address.
    /// </summary>
    public WebRequest? Send(World world, string url, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(world);
        refusal = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            refusal = $"only http and https addresses are fetched, not '{Log.Url(url)}'";
            return null;
        }

        var request = new WebRequest(uri.AbsoluteUri)
        {
            MaxBodyBytes = MaxBodyBytes,
            Timeout = TimeoutSeconds,
            Transport = Transport,
        };
        return request.Send(world.MainThread);
    }

    /// <summary>Done with a body: a success with a 2xx status (anything else, a redirect left over included, is a failure).</summary>
    public static bool Succeeded(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.IsDone && request.Succeeded && request.StatusCode is >= 200 and < 300;
    }

    /// <summary>Why a finished request counts as failed, for the log.</summary>
    public static string Failure(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.Succeeded ? $"HTTP status {request.StatusCode}" : request.Error ?? request.Result.ToString();
    }
}
