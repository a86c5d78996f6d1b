using System.Text;

namespace Korvane.Engine;

/// <summary>
/// One HTTP (or local <c>file://</c>) transfer. Set it up, <see cref="Send"/> it, and read its state
/// from the main thread: the outcome arrives through the world's main-thread queue, so it never
/// changes in the middle of a frame step. Progress (bytes received) may be read at any time.
/// A frame routine can yield the request itself to wait until it is done.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    /// <summary>The longest body a transfer takes unless told otherwise.</summary>
    public const long DefaultMaxBodyBytes = 1L << 30;

    /// <summary>How many redirects a transfer follows before it gives up.</summary>
    public const int MaxRedirects = 10;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private CancellationTokenSource? _cancellation;
    private long _bytesReceived;
    private long _contentLength = -1;
    private volatile int _statusCode;
    private volatile IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private byte[]? _data;
    private string? _text;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
        Uri = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Put(string url, byte[] body, string? contentType = null) => WithBody(url, "PUT", body, contentType);

    public static WebRequest Post(string url, byte[] body, string? contentType = null) => WithBody(url, "POST", body, contentType);

    public string Url { get; }

    /// <summary>The parsed address; null when <see cref="Url"/> is not an absolute address (the send then fails).</summary>
    public Uri? Uri { get; }

    public string Method { get; }

    public byte[]? Body { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _requestHeaders;

    /// <summary>Write the body to this file as it arrives instead of keeping it in memory. A failed transfer leaves no file.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>Turns a successful in-memory body into an object on the transport's thread (pictures, sounds); a throw makes a <see cref="WebRequestResult.DataError"/>.</summary>
    public Func<byte[], object>? Decode { get; set; }

    /// <summary>Seconds allowed to open the connection; 0 or less: no limit.</summary>
    public float ConnectTimeout { get; set; } = 15f;

    /// <summary>Seconds allowed without a byte arriving (response headers included); 0 or less: no limit.</summary>
    public float StallTimeout { get; set; }

    /// <summary>Seconds allowed for the whole transfer; 0 or less: no limit.</summary>
    public float Timeout { get; set; }

    /// <summary>Longest body taken, in memory or in a file; a longer one is cut off there and fails the transfer (<see cref="WebRequestResult.TooLarge"/>).</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>
    /// Checked for the address before anything is sent and for every address a redirect leads to:
    /// the reason it may not be fetched (the transfer then fails with <see cref="WebRequestResult.Refused"/>),
    /// or null. Without one, redirects are followed except from https to plain http.
    /// </summary>
    public Func<Uri, string?>? AddressCheck { get; set; }

    public IWebTransport Transport { get; set; } = WebTransport.Default;

    public bool IsSent { get; private set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    public bool Succeeded => Result == WebRequestResult.Success;

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The response status; 0 before the response, and for local files.</summary>
    public int StatusCode => _statusCode;

    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The announced length of the body, or −1 when the server did not give one.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>
    /// 0 to 1: bytes received over the announced length; without a length, 0 until the transfer is
    /// done. <see cref="BytesReceived"/> tells whether a transfer without a length moves.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var length = ContentLength;
            return length > 0 ? Math.Clamp((float)((double)BytesReceived / length), 0f, 1f) : 0f;
        }
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>The in-memory body (empty for file downloads and failures without a body).</summary>
    public byte[] Data => _data ?? [];

    /// <summary>The in-memory body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Data);

    /// <summary>What <see cref="Decode"/> made of the body.</summary>
    public object? Decoded { get; private set; }

    /// <summary>Raised on the main thread when the request is done (also when aborted).</summary>
    public Event<WebRequest> Completed { get; } = new();

    bool IWait.KeepWaiting => !IsDone;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"Header {name} holds a line break");
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer; completions go to <paramref name="queue"/>, or to the current world's queue.</summary>
    public WebRequest Send(MainThreadQueue? queue = null)
    {
        if (IsSent)
        {
            throw new InvalidOperationException($"{Log.Url(Url)} was already sent");
        }

        IsSent = true;
        queue ??= World.Current.MainThread;
        if (Uri is not { } uri)
        {
            Finish(WebRequestResult.ConnectionError, $"Not an absolute address: {Log.Url(Url)}", null, null);
            return this;
        }

        if (AddressCheck?.Invoke(uri) is { } refusal)
        {
            Finish(WebRequestResult.Refused, $"Refused {Log.Url(Url)}: {refusal}", null, null);
            return this;
        }

        _cancellation = new CancellationTokenSource();
        var transfer = new WebTransfer(this, uri, queue, _cancellation.Token);
        try
        {
            Transport.Start(transfer);
        }
#pragma warning disable CA1031 // a transport that cannot start fails the request, not the caller
        catch (Exception e)
#pragma warning restore CA1031
        {
            transfer.Complete(WebRequestResult.ConnectionError, e.Message);
        }

        return this;
    }

    /// <summary>Stops the transfer now; the request is done at once with <see cref="WebRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        _cancellation?.Cancel();
        Finish(WebRequestResult.Aborted, "Request aborted", null, null);
    }

    public void Dispose()
    {
        Abort();
        _cancellation?.Dispose();
        _cancellation = null;
    }

    internal void SetResponse(int status, IReadOnlyDictionary<string, string> headers, long length)
    {
        _responseHeaders = headers;
        Interlocked.Exchange(ref _contentLength, length);
        _statusCode = status;
    }

    internal void AddReceived(long bytes) => Interlocked.Add(ref _bytesReceived, bytes);

    internal void Finish(WebRequestResult result, string? error, byte[]? body, object? decoded)
    {
        if (IsDone)
        {
            // An aborted request ignores the transport's late word.
            return;
        }

        IsDone = true;
        Result = result;
        Error = result == WebRequestResult.Success ? null : error ?? result.ToString();
        _data = body;
        Decoded = decoded;
        Completed.Invoke(this);
    }

    private static WebRequest WithBody(string url, string method, byte[] body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, method) { Body = body };
        if (!string.IsNullOrEmpty(contentType))
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        return request;
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
