using System.Globalization;
using System.Net.Http.Headers;
using Korvane.Engine;

namespace Korvane.Player.Watch;

/// <summary>
/// Reads what the watch looks at, off the main thread: the document's bytes, and a token per file
/// (from a HEAD request on the server, from the file system in a folder). Nothing it reads is kept
/// beyond the snapshot.
/// </summary>
internal sealed class ContentReader : IDisposable
{
    /// <summary>A document larger than this is not read (the player refuses it anyway).</summary>
    private const long MaxDocumentBytes = 64L * 1024 * 1024;

    // Redirects are followed here, each address held to the rule every content address follows.
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxDocumentBytes };

    public async Task<WatchSnapshot> ReadAsync(WatchedItem document, IReadOnlyList<WatchedItem> files, CancellationToken token)
    {
        var bytes = await DocumentAsync(document, token).ConfigureAwait(false);
        var tokens = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            tokens[file.Path] = await TokenAsync(file, token).ConfigureAwait(false);
        }

        return new WatchSnapshot(bytes, tokens);
    }

    public void Dispose() => _http.Dispose();

    private async Task<byte[]?> DocumentAsync(WatchedItem document, CancellationToken token)
    {
        if (!document.IsRemote)
        {
            // Only a regular file: a named pipe in its place would hold the watch for ever.
            return RegularFile.Exists(document.Location) ? RegularFile.ReadAllBytes(document.Location, MaxDocumentBytes) : null;
        }

        using var response = await SendAsync(HttpMethod.Get, document.Location, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        return response?.IsSuccessStatusCode == true ? await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false) : null;
    }

    private async Task<string> TokenAsync(WatchedItem file, CancellationToken token)
    {
        if (!file.IsRemote)
        {
            var info = new FileInfo(file.Location);
            return info.Exists ? string.Create(CultureInfo.InvariantCulture, $"{info.Length}:{info.LastWriteTimeUtc.Ticks}") : "missing";
        }

        using var response = await SendAsync(HttpMethod.Head, file.Location, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response is null)
        {
            return "refused";
        }

        if (!response.IsSuccessStatusCode)
        {
            return string.Create(CultureInfo.InvariantCulture, $"status {(int)response.StatusCode}");
        }

        var tag = response.Headers.ETag?.ToString();
        var modified = response.Content.Headers.LastModified?.UtcTicks.ToString(CultureInfo.InvariantCulture);
        var length = response.Content.Headers.ContentLength?.ToString(CultureInfo.InvariantCulture);
        return $"{tag}|{modified}|{length}";
    }

    /// <summary>
    /// Sends the request and follows its redirects (at most <see cref="WebRequest.MaxRedirects"/>),
    /// each address held to the <see cref="AddressRule"/> and never from https to plain http; null
    /// when a redirect is refused.
    /// </summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpMethod method, string location, HttpCompletionOption completion, CancellationToken token)
    {
        var uri = new Uri(location);
        for (var redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            var response = await _http.SendAsync(request, completion, token).ConfigureAwait(false);
            if ((int)response.StatusCode is < 300 or >= 400 || response.Headers.Location is not { } moved)
            {
                return response;
            }

            response.Dispose();
            var next = moved.IsAbsoluteUri ? moved : new Uri(uri, moved);
            if (redirects >= WebRequest.MaxRedirects || AddressRule.Problem(next) is not null || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
            {
                Log.Warning($"[ContentWatch] Refused the redirect of {Log.Url(location)} to {Log.Url(next.OriginalString)}");
                return null;
            }

            uri = next;
        }
    }
}
