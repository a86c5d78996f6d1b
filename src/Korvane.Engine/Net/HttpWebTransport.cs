/*
 * Runs web transfers over a shared client, with redirects and time-outs handled here rather than
 * by the client. Start queues RunAsync on the thread pool; it obtains the final response from
 * SendFollowingRedirectsAsync, streams the body into a TransferBody and completes the transfer
 * with a result. The connect time-out travels to ConnectAsync in the request's options, because
 * the handler is shared while the limit belongs to one transfer. Cancellation is layered as abort,
 * overall and stall, and RunAsync's catch order depends on that nesting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Korvane.Engine;

/// <summary>
/// HTTP and HTTPS through one pooled <see cref="HttpClient"/>. Each transfer runs on the thread
/// pool with its own connect, stall and overall time-outs. Error bodies are kept in memory (a
/// little of them) and never written to the download file.
/// </summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const int ErrorBodyLimit = 64 * 1024;

    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("korvane.connect-timeout");

    private readonly HttpClient _client;

    public HttpWebTransport()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
            UseCookies = false,

            // Redirects are followed here, one by one, so that each address is checked before it is asked.
            AllowAutoRedirect = false,
        };
        // HttpClient's own time-out is switched off because it is one value for all requests; the
        // tokens made in RunAsync set the limits for each transfer.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        // Nobody awaits this task, so RunAsync has to turn its own exceptions into a completed
        // transfer.
        _ = Task.Run(() => RunAsync(transfer));
    }

    public void Dispose() => _client.Dispose();

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // Without the option the wait is infinite, and CancelAfter then sets no timer.
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : System.Threading.Timeout.InfiniteTimeSpan;
        using var limited = CancellationTokenSource.CreateLinkedTokenSource(token);
        limited.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limited.Token).ConfigureAwait(false);
            // The stream owns the socket from here on, so closing the connection closes it; on the
            // failure paths below it must be disposed by hand.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            // Reached only when the connect timer fired, not the caller's token. The handler wraps
            // this in an HttpRequestException, which RunAsync recognises by its inner
            // TimeoutException.
            throw new TimeoutException($"Could not connect to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        // Header names are case-insensitive, so the lookup is too. Repeated values are joined: "a"
        // and "b" become "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders from)
        {
            foreach (var (name, values) in from)
            {
                headers[name] = string.Join(", ", values);
            }
        }
    }

    /// <summary>
    /// Walks to the deepest cause, as HttpRequestException often wraps the socket or stream error
    /// that says what went wrong.
    /// </summary>
    private static string? Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }

        return e.Message;
    }

    /// <summary>
    /// Other 3xx codes, such as 304, are not followed and end as a ProtocolError in RunAsync.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static HttpRequestMessage Message(WebTransfer transfer, Uri uri, HttpMethod method, byte[]? upload, bool sameOrigin)
    {
        // HttpClient refuses to send the same message twice, so each hop needs a new one.
        var message = new HttpRequestMessage(method, uri);
        message.Options.Set(ConnectTimeoutKey, transfer.ConnectTimeout);
        if (upload is not null)
        {
            message.Content = new ByteArrayContent(upload);
        }

        foreach (var (name, value) in transfer.Headers)
        {
            // Credentials go only to the origin they were meant for.
            if (!sameOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // The request's header collection rejects content headers such as Content-Type;
                // they go on the content, and an empty body is created to carry them when there is
                // no upload.
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>Why a redirect to <paramref name="next"/> is not followed, or null.</summary>
    private static string? RedirectProblem(WebTransfer transfer, Uri from, Uri next)
    {
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
        {
            return "not an http or https address";
        }

        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            return "it leads from https to plain http";
        }

        // The transfer's own check comes last and is optional; without one, the two scheme rules
        // above decide.
        return transfer.AddressCheck?.Invoke(next);
    }

    /// <summary>
    /// Sends the request and follows its redirects (at most <see cref="WebRequest.MaxRedirects"/>),
    /// checking every address before it is asked: the last message and response, or the refusal.
    /// </summary>
    private async Task<(HttpRequestMessage? Message, HttpResponseMessage? Response, string? Refusal)> SendFollowingRedirectsAsync(WebTransfer transfer, CancellationTokenSource stall)
    {
        var uri = transfer.Uri;
        var method = new HttpMethod(transfer.Method);
        var upload = transfer.Body;
        var sameOrigin = true;
        for (var redirects = 0; ; redirects++)
        {
            var message = Message(transfer, uri, method, upload, sameOrigin);
            HttpResponseMessage response;
            try
            {
                // Restarts the silence timer for each hop, so a chain of redirects is not charged
                // as one wait.
                stall.CancelAfter(transfer.StallTimeout);
                // Returns once the headers are in, leaving the body to be streamed under
                // RunAsync's size and stall limits.
                response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            }
            catch
            {
                message.Dispose();
                throw;
            }

            // A redirect status without a Location is handed back as the final answer.
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
            {
                return (message, response, null);
            }

            var status = response.StatusCode;
            response.Dispose();
            message.Dispose();
            // A relative Location is resolved against the address just asked, not the first one:
            // "/b" from "/x/a" stays on that host.
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            // The counter holds the redirects already followed, so with a limit of 3 the fourth
            // redirect gives up.
            if (redirects >= WebRequest.MaxRedirects)
            {
                return (null, null, $"Gave up after {WebRequest.MaxRedirects} redirects at {Log.Url(uri.OriginalString)}");
            }

            if (RedirectProblem(transfer, uri, next) is { } problem)
            {
                return (null, null, $"Refused the redirect to {Log.Url(next.OriginalString)}: {problem}");
            }

            // As browsers do: 303, and 301/302 after a POST, go on as a GET without the body.
            if (status == HttpStatusCode.SeeOther || (method == HttpMethod.Post && status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found))
            {
                // 307 and 308 do not come here and repeat the same method and body.
                method = HttpMethod.Get;
                upload = null;
            }

            // Once false it stays false: going from A to B and back to A does not send the
            // credentials again.
            sameOrigin = sameOrigin && Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;
            uri = next;
        }
    }

    private async Task RunAsync(WebTransfer transfer)
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(transfer.Cancellation);
        overall.CancelAfter(transfer.Timeout);
        // Each source is linked to the one before it: an abort cancels all of them, the overall
        // limit also cancels stall, and a stall cancels only itself.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        TransferBody? body = null;
        try
        {
            var (message, response, refusal) = await SendFollowingRedirectsAsync(transfer, stall).ConfigureAwait(false);
            using var sent = message;
            using var answer = response;
            if (refusal is not null)
            {
                transfer.Complete(WebRequestResult.Refused, refusal);
                return;
            }

            var status = (int)response!.StatusCode;
            // -1 stands for a length the server did not announce.
            var length = response.Content.Headers.ContentLength ?? -1;
            transfer.SetResponse(status, Headers(response), length);
            // A redirect that was not followed (no address) brings no body of the file either.
            var failed = status >= 300;
            // An error body goes to memory with its own small limit and no expected length, so
            // cutting it short is not taken for a broken transfer.
            body = new TransferBody(transfer, failed ? -1 : length, keepInMemory: failed, failed ? ErrorBodyLimit : transfer.MaxBodyBytes);
            var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = new byte[ChunkSize];
                while (true)
                {
                    // Each read gets a fresh stall period, so a slow but steady body is bounded
                    // only by the overall time-out.
                    stall.CancelAfter(transfer.StallTimeout);
                    var read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    // The chunk that would pass the limit is dropped whole: with 40 KB written, a
                    // read of 30 KB ends the loop at 40 KB, before TransferBody can raise its size
                    // error.
                    if (failed && body.Written + read > ErrorBodyLimit)
                    {
                        // The start of an error page is all anyone reads.
                        break;
                    }

                    await body.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                }
            }

            // Guards against a truncated download passing as success. HttpIOException is an
            // IOException, so this ends as a ConnectionError with the partial body discarded.
            if (!failed && length >= 0 && body.Written != length)
            {
                throw new HttpIOException(HttpRequestError.ResponseEnded, $"The body ended after {body.Written} of {length} bytes");
            }

            var data = await body.FinishAsync().ConfigureAwait(false);
            if (failed)
            {
                transfer.Complete(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", data);
                return;
            }

            transfer.CompleteWithBody(data);
        }
        catch (BodyTooLargeException e)
        {
            body?.Discard();
            transfer.Complete(WebRequestResult.TooLarge, e.Message);
        }
        catch (OperationCanceledException) when (transfer.Cancellation.IsCancellationRequested)
        {
            // Tested first because an abort also cancels the overall and stall sources, and would
            // otherwise be reported as a time-out.
            body?.Discard();
            transfer.Complete(WebRequestResult.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            body?.Discard();
            transfer.Complete(WebRequestResult.TimedOut, $"The transfer took longer than {transfer.Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            // Neither outer source was cancelled, so only the stall timer is left as the cause.
            body?.Discard();
            transfer.Complete(WebRequestResult.TimedOut, $"No data received for {transfer.StallTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException t)
        {
            // Must precede the general HttpRequestException handler, which would report a connect
            // time-out as ConnectionError.
            body?.Discard();
            transfer.Complete(WebRequestResult.TimedOut, t.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
        {
            body?.Discard();
            transfer.Complete(e is InvalidDataException ? WebRequestResult.DataError : WebRequestResult.ConnectionError, Innermost(e));
        }
        catch (UnauthorizedAccessException e)
        {
            body?.Discard();
            transfer.Complete(WebRequestResult.DataError, e.Message);
        }
#pragma warning disable CA1031 // nothing may escape a pool thread; the request reports it
        catch (Exception e)
#pragma warning restore CA1031
        {
            body?.Discard();
            // Names the exception type, since a message of an unforeseen kind may say little by
            // itself. Without this handler the transfer would never be completed.
            transfer.Complete(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            body?.Dispose();
        }
    }
}
