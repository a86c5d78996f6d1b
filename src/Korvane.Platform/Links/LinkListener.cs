using System.Globalization;
using System.Net.Sockets;
using Korvane.Engine;

namespace Korvane.Platform.Links;

/// <summary>
/// The running player's end of the link socket. Only a process of the same user is heard (the
/// kernel's word on the peer, not anything it says); each link is bounded in length and in the
/// time it may take to arrive, must be UTF-8 without control characters, and is then handed on as
/// outside input, for the command processing to check like any link. A socket file left by a
/// player that died is replaced; one that answers belongs to a live player and is left alone.
/// </summary>
public sealed class LinkListener : IDisposable
{
    /// <summary>How long one sender may take to deliver its link.</summary>
    public static readonly TimeSpan DefaultReadTime = TimeSpan.FromSeconds(5);

    private readonly LinkEndpoint _endpoint;
    private readonly Socket _socket;
    private readonly Action<string> _onLink;
    private readonly TimeSpan _readTime;
    private readonly uint _user;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private LinkListener(LinkEndpoint endpoint, Socket socket, Action<string> onLink, TimeSpan readTime, uint user)
    {
        _endpoint = endpoint;
        _socket = socket;
        _onLink = onLink;
        _readTime = readTime;
        _user = user;
        _loop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Raised on the listener's own thread for every sender it turned away, with the reason.</summary>
    public event Action<string>? Refused;

    public string SocketPath => _endpoint.SocketPath;

    /// <summary>
    /// Listens on <paramref name="endpoint"/> unless a live player already does.
    /// <paramref name="onLink"/> is called on the listener's thread with every accepted link.
    /// </summary>
    public static ListenResult Listen(LinkEndpoint endpoint, Action<string> onLink, TimeSpan? readTime = null) =>
        Listen(endpoint, onLink, readTime, LinkNative.UserId());

    /// <summary>As the public form, hearing only senders of <paramref name="user"/> (tests give another user than their own).</summary>
    internal static ListenResult Listen(LinkEndpoint endpoint, Action<string> onLink, TimeSpan? readTime, uint user)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(onLink);
        if (endpoint.PrepareFolder() is { } problem)
        {
            return ListenResult.Failed(problem);
        }

        if (!OperatingSystem.IsLinux())
        {
            return ListenResult.Failed("links between players need Linux");
        }

        using var held = LinkLock.Take(endpoint, out problem);
        if (held is null)
        {
            return ListenResult.Failed(problem!);
        }

        switch (Probe(endpoint))
        {
            case Presence.Live:
                return new ListenResult(ListenOutcome.AnotherListens, null, null);
            case Presence.Stale:
                Log.Info("[LinkListener] Replacing the socket of a player that is no longer running");
                if (!TryDelete(endpoint.SocketPath, out problem))
                {
                    return ListenResult.Failed(problem!);
                }

                break;
            case Presence.Blocked:
                return ListenResult.Failed($"{endpoint.SocketPath} is a folder, not a socket");
        }

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(endpoint.SocketPath));
            File.SetUnixFileMode(endpoint.SocketPath, LinkEndpoint.PrivateSocketMode);
            socket.Listen(8);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            return ListenResult.Failed($"{endpoint.SocketPath}: {e.Message}");
        }

        return new ListenResult(ListenOutcome.Listening, new LinkListener(endpoint, socket, onLink, readTime ?? DefaultReadTime, user), null);
    }

    /// <summary>Stops listening and removes the socket file, unless another player has put its own there meanwhile.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _socket.Dispose();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

        using (var held = LinkLock.Take(_endpoint, out _))
        {
            if (held is not null && Probe(_endpoint) == Presence.Stale)
            {
                TryDelete(_endpoint.SocketPath, out _);
            }
        }

        _stop.Dispose();
    }

    /// <summary>Whether a live player listens at the endpoint; a file that does not answer is stale.</summary>
    internal static Presence Probe(LinkEndpoint endpoint)
    {
        var found = LinkNative.Owner(endpoint.SocketPath);
        if (found is null)
        {
            return Presence.None;
        }

        if ((found.Value.Mode & 0xF000) == 0x4000)
        {
            return Presence.Blocked;
        }

        if ((found.Value.Mode & 0xF000) != 0xC000)
        {
            return Presence.Stale;
        }

        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(endpoint.SocketPath));
            return Presence.Live;
        }
        catch (SocketException)
        {
            return Presence.Stale;
        }
    }

    private static bool TryDelete(string path, out string? problem)
    {
        try
        {
            File.Delete(path);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            return false;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket connection;
            try
            {
                connection = await _socket.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }

            using (connection)
            {
                await HearAsync(connection).ConfigureAwait(false);
            }
        }
    }

    private async Task HearAsync(Socket connection)
    {
        var peer = LinkWire.PeerUser(connection);
        if (peer != _user)
        {
            Refuse(peer is { } other ? string.Create(CultureInfo.InvariantCulture, $"a sender of the user {other}, not this one") : "a sender whose user is unknown");
            return;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(_readTime);
        try
        {
            var (link, problem) = await LinkWire.ReadLineAsync(connection, LinkWire.MaxLinkBytes, deadline.Token).ConfigureAwait(false);
            if (link is { Length: 0 })
            {
                // A player looking whether this one is alive.
                return;
            }

            if (link is null)
            {
                Refuse(problem!);
                await LinkWire.WriteLineAsync(connection, LinkWire.RefusedPrefix + problem, deadline.Token).ConfigureAwait(false);
                await LinkWire.DrainAsync(connection, deadline.Token).ConfigureAwait(false);
                return;
            }

            _onLink(link);
            await LinkWire.WriteLineAsync(connection, LinkWire.Accepted, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            if (!_stop.IsCancellationRequested)
            {
                Refuse(string.Create(CultureInfo.InvariantCulture, $"a sender that took longer than {_readTime.TotalSeconds:0.###} s"));
            }
        }
        catch (SocketException e)
        {
            Refuse("a sender that broke off: " + e.Message);
        }
    }

    private void Refuse(string reason)
    {
        Log.Warning("[LinkListener] Refused " + reason);
        Refused?.Invoke(reason);
    }

    internal enum Presence
    {
        None,
        Live,
        Stale,
        Blocked,
    }
}
