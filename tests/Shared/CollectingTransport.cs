using System.Text;
using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>
/// A transport that keeps what is posted to it and answers every request with <see cref="Status"/>
/// (0: no connection), on the main-thread queue at the next frame as a real transfer would.
/// </summary>
public sealed class CollectingTransport : IWebTransport
{
    private readonly List<(string Url, string Body)> _requests = [];

    /// <summary>The answer's status; 0 fails the connection.</summary>
    public int Status { get; set; } = 200;

    public IReadOnlyList<(string Url, string Body)> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Every hit posted, one per line of a batch, without the queue time that changes with each try.</summary>
    public List<string> Hits => Requests.SelectMany(r => r.Body.Split('\n')).Select(StripQueueTime).ToList();

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var status = Status;
        if (status == 0)
        {
            transfer.Complete(WebRequestResult.ConnectionError, "Cannot connect to destination host");
            return;
        }

        lock (_requests)
        {
            _requests.Add((transfer.Uri.OriginalString, Encoding.UTF8.GetString(transfer.Body ?? [])));
        }

        var body = "{}"u8.ToArray();
        transfer.SetResponse(status, new Dictionary<string, string>(), body.Length);
        transfer.AddReceived(body.Length);
        if (status >= 400)
        {
            transfer.Complete(WebRequestResult.ProtocolError, $"HTTP/1.1 {status}", body);
        }
        else
        {
            transfer.CompleteWithBody(body);
        }
    }

    /// <summary>One field of a hit's query text, decoded; null when absent.</summary>
    public static string? Field(string hit, string name)
    {
        ArgumentNullException.ThrowIfNull(hit);
        foreach (var pair in hit.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && pair[..eq] == name)
            {
                return Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }

        return null;
    }

    private static string StripQueueTime(string hit)
    {
        var at = hit.IndexOf("&qt=", StringComparison.Ordinal);
        return at < 0 ? hit : hit[..at];
    }
}
