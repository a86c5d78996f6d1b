/*
 * Picks a transport by the scheme of the transfer's address and hands the whole transfer over, so
 * the chosen one reports the outcome; only an unsupported scheme is completed here.
 */
namespace Korvane.Engine;

/// <summary>The transport requests use unless given another: HTTP and HTTPS over the network, <c>file://</c> from disk.</summary>
public sealed class WebTransport : IWebTransport
{
    private readonly HttpWebTransport _http;
    private readonly FileWebTransport _file = new();

    public WebTransport(HttpWebTransport? http = null) => _http = http ?? new HttpWebTransport();

    public static IWebTransport Default { get; } = new WebTransport();

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        switch (transfer.Uri.Scheme)
        {
            case "http":
            case "https":
                _http.Start(transfer);
                break;
            case "file":
                _file.Start(transfer);
                break;
            default:
                // Completing posts the failure to the main-thread queue; without it a routine
                // waiting on the request would never resume.
                transfer.Complete(WebRequestResult.ConnectionError, $"Unsupported protocol: {transfer.Uri.Scheme}");
                break;
        }
    }
}
