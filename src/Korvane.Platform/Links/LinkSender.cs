using System.Globalization;
using System.Net.Sockets;

namespace Korvane.Platform.Links;

/// <summary>
/// A second player's end of the link socket: hands one link to the running player of the same
/// data folder and waits for its answer. A socket of another user is never spoken to.
/// </summary>
public static class LinkSender
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Sends <paramref name="link"/>; says whether it was delivered, refused (also when it cannot travel: empty, too long, control characters), or no player runs.</summary>
    public static SendResult Send(LinkEndpoint endpoint, string link, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);

        // With no player to hand it to, the link is this player's own, to check like any other.
        if (LinkNative.Owner(endpoint.SocketPath) is null)
        {
            return new SendResult(SendOutcome.NoneRunning, null);
        }

        if (LinkWire.Problem(link) is { } problem)
        {
            return new SendResult(SendOutcome.Refused, problem);
        }

        if (endpoint.PrepareFolder() is { } folderProblem)
        {
            return new SendResult(SendOutcome.Refused, folderProblem);
        }

        using var cancel = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try
        {
            return SendAsync(endpoint, link, cancel.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            return new SendResult(SendOutcome.Refused, "the running player did not answer");
        }
    }

    private static async Task<SendResult> SendAsync(LinkEndpoint endpoint, string link, CancellationToken cancel)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(endpoint.SocketPath), cancel).ConfigureAwait(false);
        }
        catch (SocketException)
        {
            // A socket file nobody listens on: its player died.
            return new SendResult(SendOutcome.NoneRunning, null);
        }

        var peer = LinkWire.PeerUser(socket);
        if (peer != LinkNative.UserId())
        {
            return new SendResult(SendOutcome.Refused, peer is { } other
                ? string.Create(CultureInfo.InvariantCulture, $"the socket is held by the user {other}, not this one")
                : "the socket's user is unknown");
        }

        try
        {
            await LinkWire.WriteLineAsync(socket, link, cancel).ConfigureAwait(false);
            var (answer, _) = await LinkWire.ReadLineAsync(socket, LinkWire.MaxAnswerBytes, cancel).ConfigureAwait(false);
            return answer switch
            {
                LinkWire.Accepted => new SendResult(SendOutcome.Delivered, null),
                { } refused when refused.StartsWith(LinkWire.RefusedPrefix, StringComparison.Ordinal) => new SendResult(SendOutcome.Refused, refused[LinkWire.RefusedPrefix.Length..]),
                _ => new SendResult(SendOutcome.Refused, "the running player gave no answer"),
            };
        }
        catch (SocketException e)
        {
            return new SendResult(SendOutcome.Refused, "the running player broke off: " + e.Message);
        }
    }
}
