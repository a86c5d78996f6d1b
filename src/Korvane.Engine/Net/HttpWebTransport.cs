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
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        _ = Task.Run(() => RunAsync(transfer));
    }

    public void Dispose() => _client.Dispose();

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : System.Threading.Timeout.InfiniteTimeSpan;
        using var limited = CancellationTokenSource.CreateLinkedTokenSource(token);
        limited.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limited.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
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

    private static string? Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }

        return e.Message;
    }

    private async Task RunAsync(WebTransfer transfer)
    {
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(transfer.Cancellation);
        overall.CancelAfter(transfer.Timeout);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        TransferBody? body = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(transfer.Method), transfer.Uri);
            message.Options.Set(ConnectTimeoutKey, transfer.ConnectTimeout);
            if (transfer.Body is { } upload)
            {
                message.Content = new ByteArrayContent(upload);
            }

            foreach (var (name, value) in transfer.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            stall.CancelAfter(transfer.StallTimeout);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength ?? -1;
            transfer.SetResponse(status, Headers(response), length);
            var failed = status >= 400;
            body = new TransferBody(transfer, failed ? -1 : length, keepInMemory: failed, failed ? ErrorBodyLimit : transfer.MaxBodyBytes);
            var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = new byte[ChunkSize];
                while (true)
                {
                    stall.CancelAfter(transfer.StallTimeout);
                    var read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    if (failed && body.Written + read > ErrorBodyLimit)
                    {
                        // The start of an error page is all anyone reads.
                        break;
                    }

                    await body.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                }
            }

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
        catch (OperationCanceledException) when (transfer.Cancellation.IsCancellationRequested)
        {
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
            body?.Discard();
            transfer.Complete(WebRequestResult.TimedOut, $"No data received for {transfer.StallTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException t)
        {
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
            transfer.Complete(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            body?.Dispose();
        }
    }
}
