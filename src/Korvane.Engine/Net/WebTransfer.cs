namespace Korvane.Engine;

/// <summary>
/// The transport's side of one sent <see cref="WebRequest"/>: what to send, and where to report.
/// Progress may be reported from any thread; <see cref="Complete"/> posts the outcome to the
/// main-thread queue, so the request changes state only there.
/// </summary>
public sealed class WebTransfer
{
    private readonly WebRequest _request;
    private readonly MainThreadQueue _queue;
    private int _completed;

    internal WebTransfer(WebRequest request, Uri uri, MainThreadQueue queue, CancellationToken cancellation)
    {
        _request = request;
        _queue = queue;
        Cancellation = cancellation;
        Uri = uri;
        Method = request.Method;
        Headers = [.. request.RequestHeaders];
        Body = request.Body;
        DownloadPath = request.DownloadPath;
        Decode = request.Decode;
        ConnectTimeout = Seconds(request.ConnectTimeout);
        StallTimeout = Seconds(request.StallTimeout);
        Timeout = Seconds(request.Timeout);
        MaxBodyBytes = request.MaxBodyBytes;
        AddressCheck = request.AddressCheck;
    }

    public Uri Uri { get; }

    public string Method { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[]? Body { get; }

    /// <summary>Where the body goes when it is not kept in memory.</summary>
    public string? DownloadPath { get; }

    /// <summary>Runs on the transport's thread over a complete, successful in-memory body.</summary>
    public Func<byte[], object>? Decode { get; }

    /// <summary>Infinite when none was set.</summary>
    public TimeSpan ConnectTimeout { get; }

    public TimeSpan StallTimeout { get; }

    public TimeSpan Timeout { get; }

    /// <summary>The longest body taken; the transport cuts a longer one off and fails with <see cref="WebRequestResult.TooLarge"/>.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>The request's check of every address a redirect leads to (null: none).</summary>
    public Func<Uri, string?>? AddressCheck { get; }

    /// <summary>Cancelled when the request is aborted.</summary>
    public CancellationToken Cancellation { get; }

    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    public void SetResponse(int statusCode, IReadOnlyDictionary<string, string> headers, long contentLength) =>
        _request.SetResponse(statusCode, headers, contentLength);

    public void AddReceived(long bytes) => _request.AddReceived(bytes);

    /// <summary>Completes a transfer whose body arrived whole, decoding it first when a decoder was given.</summary>
    public void CompleteWithBody(byte[]? data)
    {
        object? decoded = null;
        if (Decode is { } decode && data is not null)
        {
            try
            {
                decoded = decode(data);
            }
#pragma warning disable CA1031 // whatever the decoder throws, the body is unusable
            catch (Exception e)
#pragma warning restore CA1031
            {
                Complete(WebRequestResult.DataError, e.Message, data);
                return;
            }
        }

        Complete(WebRequestResult.Success, null, data, decoded);
    }

    /// <summary>Ends the transfer once; later calls are ignored.</summary>
    public void Complete(WebRequestResult result, string? error, byte[]? data = null, object? decoded = null)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }

        _queue.Post(() => _request.Finish(result, error, data, decoded));
    }

    private static TimeSpan Seconds(float value) =>
        value > 0f && float.IsFinite(value) ? TimeSpan.FromSeconds(value) : System.Threading.Timeout.InfiniteTimeSpan;
}
