using System.Net.Sockets;
using System.Text;

namespace Korvane.Platform.Links;

/// <summary>
/// What players say to each other on the link socket: one link in UTF-8 ended by a line feed, and
/// one answer line back, "ok" or "refused: " with the reason.
/// </summary>
internal static class LinkWire
{
    public const string Accepted = "ok";
    public const string RefusedPrefix = "refused: ";

    /// <summary>The longest link a player takes, in bytes of UTF-8.</summary>
    public const int MaxLinkBytes = 8192;

    /// <summary>The longest answer read back.</summary>
    public const int MaxAnswerBytes = 512;

    private const int SolSocket = 1;
    private const int SoPeerCredentials = 17;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The user id of the process at the other end of a connected Unix socket; null when the system does not say.</summary>
    public static uint? PeerUser(Socket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var credentials = new byte[12];
        try
        {
            return socket.GetRawSocketOption(SolSocket, SoPeerCredentials, credentials) == credentials.Length
                ? BitConverter.ToUInt32(credentials, 4)
                : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads one line of at most <paramref name="maxBytes"/> bytes. Null with a reason when the
    /// line is longer, not UTF-8, or the other end closed before a line feed; an empty text when it
    /// closed without sending anything (a player only looking whether this one is alive).
    /// </summary>
    public static async Task<(string? Line, string? Problem)> ReadLineAsync(Socket socket, int maxBytes, CancellationToken cancel)
    {
        var buffer = new byte[maxBytes + 1];
        var filled = 0;
        while (true)
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return filled == 0 ? (string.Empty, null) : (null, "the line was not ended");
            }

            var end = Array.IndexOf(buffer, (byte)'\n', filled, read);
            filled += read;
            if (end >= 0)
            {
                return Decode(buffer.AsSpan(0, end));
            }

            if (filled > maxBytes)
            {
                return (null, $"longer than {maxBytes} bytes");
            }
        }
    }

    /// <summary>Why a text cannot travel as a link, or null: empty, control characters, too long.</summary>
    public static string? Problem(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return "an empty link";
        }

        if (link.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || link.Contains('\u007f', StringComparison.Ordinal))
        {
            return "control characters in the link";
        }

        return Encoding.UTF8.GetByteCount(link) > MaxLinkBytes ? $"longer than {MaxLinkBytes} bytes" : null;
    }

    public static async Task WriteLineAsync(Socket socket, string line, CancellationToken cancel)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        var sent = 0;
        while (sent < bytes.Length)
        {
            sent += await socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Ends the sending side and reads away (a bounded amount of) what the other end still sends,
    /// so that closing does not reset the connection before the answer has been read there.
    /// </summary>
    public static async Task DrainAsync(Socket socket, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            for (var left = 16 * MaxLinkBytes; left > 0;)
            {
                var read = await socket.ReceiveAsync(buffer, SocketFlags.None, cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                left -= read;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            // The answer is given; a sender that goes on or breaks off is not waited for.
        }
    }

    private static (string? Line, string? Problem) Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var text = Strict.GetString(bytes);
            return Problem(text) is { } problem ? (null, problem) : (text, null);
        }
        catch (DecoderFallbackException)
        {
            return (null, "not UTF-8");
        }
    }
}
