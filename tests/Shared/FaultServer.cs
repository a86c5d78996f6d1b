using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Testing;

/// <summary>How the fault server answers one path.</summary>
public sealed record FaultReply
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public string ContentType { get; init; } = "application/octet-stream";

    /// <summary>Send no Content-Length and end the body by closing the connection.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Send only this many body bytes (after a Content-Length for the whole body).</summary>
    public int? SendBytes { get; init; }

    /// <summary>After the bytes sent, keep the connection open and silent instead of closing it.</summary>
    public bool Stall { get; init; }

    /// <summary>Pause between chunks of <see cref="ChunkBytes"/>.</summary>
    public TimeSpan ChunkDelay { get; init; }

    public int ChunkBytes { get; init; } = 64 * 1024;

    /// <summary>More response headers (a redirect's Location, say).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public static FaultReply Ok(byte[] body, string contentType = "application/octet-stream") => new() { Body = body, ContentType = contentType };

    public static FaultReply Redirect(string location, int status = 302) => new() { Status = status, Headers = new Dictionary<string, string> { ["Location"] = location } };

    public static FaultReply Failing(int status) => new() { Status = status, Body = Encoding.UTF8.GetBytes($"<html><body>{status}</body></html>"), ContentType = "text/html" };
}

/// <summary>A request as the fault server saw it.</summary>
public sealed record FaultRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A small HTTP/1.1 server on a free loopback port that answers each path as told, including the
/// faults a real server gives only by accident: a stall mid-body, a truncated body, no length.
/// Every connection is closed after one answer. Stalled connections are released on dispose.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, FaultReply> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FaultRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public FaultServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<FaultRequest> Requests => [.. _requests];

    public FaultServer Reply(string path, FaultReply reply)
    {
        _replies[path] = reply;
        return this;
    }

    /// <summary>How a path without a reply of its own is answered (null: 404); called on the server's threads.</summary>
    public Func<string, FaultReply?>? Otherwise { get; set; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    return;
                }

                _requests.Enqueue(request);
                var path = request.Path.Split('?')[0];
                var reply = _replies.TryGetValue(path, out var r) ? r : Otherwise?.Invoke(path) ?? FaultReply.Failing(404);
                var head = new StringBuilder()
                    .Append(System.Globalization.CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {(reply.Status < 300 ? "OK" : reply.Status < 400 ? "Moved" : "Error")}\r\n")
                    .Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Type: {reply.ContentType}\r\n")
                    .Append("Connection: close\r\n");
                foreach (var (name, value) in reply.Headers)
                {
                    head.Append(System.Globalization.CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
                }

                if (!reply.OmitLength)
                {
                    head.Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\n");
                }

                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                var count = Math.Min(reply.SendBytes ?? reply.Body.Length, reply.Body.Length);
                for (var sent = 0; sent < count;)
                {
                    var n = Math.Min(reply.ChunkBytes, count - sent);
                    await stream.WriteAsync(reply.Body.AsMemory(sent, n), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    sent += n;
                    if (reply.ChunkDelay > TimeSpan.Zero && sent < count)
                    {
                        await Task.Delay(reply.ChunkDelay, _stop.Token);
                    }
                }

                if (reply.Stall)
                {
                    // Silent but open: only the client's time-out or abort ends this (bounded for safety).
                    await Task.Delay(TimeSpan.FromSeconds(60), _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<FaultRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }

            if (n > 64 * 1024)
            {
                return null;
            }
        }

        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
        {
            body = new byte[length];
            await stream.ReadExactlyAsync(body);
        }

        return new FaultRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }
}
