namespace Korvane.Engine;

/// <summary>
/// A transport for faults that a real server cannot produce on demand (a refused or timed-out
/// connection at a chosen moment, a transfer that goes silent for as many frames as a test
/// wants). Answers synchronously from a table of addresses; the outcome still reaches the
/// request through the main-thread queue, at the next frame, as a real transfer's would.
/// Unknown addresses fail as an unreachable host; <c>file://</c> addresses not in the table are
/// read from disk as usual (cached copies).
/// </summary>
public sealed class FakeWebTransport : IWebTransport
{
    private readonly Dictionary<string, FakeResponse> _responses = new(StringComparer.Ordinal);
    private readonly List<WebTransfer> _stalled = [];
    private readonly List<string> _requested = [];
    private readonly FileWebTransport _files = new();

    /// <summary>Addresses in the order they were asked for.</summary>
    public IReadOnlyList<string> Requested => _requested;

    /// <summary>Transfers that went silent and have not been aborted.</summary>
    public int StalledCount => _stalled.Count(t => !t.Cancellation.IsCancellationRequested && !t.IsCompleted);

    public FakeWebTransport Respond(string url, FakeResponse response)
    {
        _responses[url] = response;
        return this;
    }

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var url = transfer.Uri.OriginalString;
        if (transfer.Uri.IsFile && !_responses.ContainsKey(url))
        {
            _files.Start(transfer);
            return;
        }

        _requested.Add(url);
        if (!_responses.TryGetValue(url, out var response))
        {
            transfer.Complete(WebRequestResult.ConnectionError, "Cannot connect to destination host");
            return;
        }

        if (response.Failure is { } failure)
        {
            transfer.Complete(failure, response.Error);
            return;
        }

        var body = response.Body;
        if (response.StatusCode < 400 && body.Length > transfer.MaxBodyBytes)
        {
            transfer.SetResponse(response.StatusCode, response.Headers, response.OmitLength ? -1 : body.Length);
            transfer.Complete(WebRequestResult.TooLarge, $"The body of {body.Length} bytes is longer than the {transfer.MaxBodyBytes} bytes allowed");
            return;
        }

        transfer.SetResponse(response.StatusCode, response.Headers, response.OmitLength ? -1 : body.Length);
        var failed = response.StatusCode >= 400;
        var sent = response.StallAfter is { } cut ? body.AsSpan(0, (int)Math.Min(cut, body.Length)) : body;
        if (!failed && transfer.DownloadPath is { } path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, sent.ToArray());
        }

        transfer.AddReceived(sent.Length);
        if (response.StallAfter is not null)
        {
            _stalled.Add(transfer);
            transfer.Cancellation.Register(() =>
            {
                if (transfer.DownloadPath is { } partial)
                {
                    File.Delete(partial);
                }

                transfer.Complete(WebRequestResult.Aborted, "Request aborted");
            });
            return;
        }

        if (failed)
        {
            transfer.Complete(WebRequestResult.ProtocolError, $"HTTP/1.1 {response.StatusCode}", body);
            return;
        }

        var data = transfer.DownloadPath is null ? body : null;
        object? decoded = null;
        if (transfer.Decode is { } decode && data is not null)
        {
            try
            {
                decoded = decode(data);
            }
#pragma warning disable CA1031 // as the real transports: a throwing decoder makes a data error
            catch (Exception e)
#pragma warning restore CA1031
            {
                transfer.Complete(WebRequestResult.DataError, e.Message, data);
                return;
            }
        }

        transfer.Complete(WebRequestResult.Success, null, data, decoded);
    }
}
