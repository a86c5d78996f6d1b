using System.Net.Http.Headers;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Desktop;

namespace Korvane.Media;

/// <summary>
/// An http(s) address given as a video that turns out to be a web page (a video-sharing site's
/// page of a video, say) is shown as a page: in the application's web view when it has one, else
/// in the desktop's browser. Whether it is a page is what its server says of it (an HTML answer);
/// no list of sites is kept.
/// </summary>
public static class VideoPages
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    /// <summary>Whether the server answers the address with a web page; false when it cannot be asked.</summary>
    public static bool IsPage(string address, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/html"));
            using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
            var type = response.Content.Headers.ContentType?.MediaType ?? string.Empty;
            return response.IsSuccessStatusCode && (type == "text/html" || type == "application/xhtml+xml");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Shows the page: the web view of the application, else the desktop's browser (the world's <see cref="UrlOpener"/> service when it has one).</summary>
    public static void Open(World world, string address)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindFirst<AppManager>(includeInactive: true)?.Web is { } web)
        {
            Log.Info("[VideoPlayerController] " + Log.Url(address) + " is a web page: it opens in the web view");
            web.OpenWebView(address);
            return;
        }

        Log.Info("[VideoPlayerController] " + Log.Url(address) + " is a web page: it opens in the browser");
        (world.Services.TryGet<UrlOpener>(out var opener) ? opener : UrlOpener.Default).Open(address);
    }
}
