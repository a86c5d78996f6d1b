/*
 * Turns a request path into a file under the root and wraps its bytes in a reply chosen by
 * weighted chance. Serve must run first, since it takes the server's port and installs Answer as
 * the handler. Answer then calls Pick, adds to the counts and builds the reply. Pick and Garbage
 * draw from one seeded generator under a lock, so the sequence of draws follows the seed, while
 * which request gets which draw depends on arrival order.
 */
using System.Collections.Concurrent;
using System.Text;
using Korvane.Testing;

namespace Korvane.Soak;

/// <summary>
/// Answers every request for a file of the content folder with a fault picked at random (or with
/// the file as it is), and counts what it picked. Redirects stay on this machine.
/// </summary>
internal sealed class FaultPicker(string root, int seed)
{
    private const string RedirectPrefix = "/moved";

    /// <summary>
    /// The weights add up to 100, so each reads as a percentage; Pick sums them itself, so another
    /// total also works.
    /// </summary>
    private static readonly (string Name, int Weight)[] Faults =
    [
        ("ok", 40), ("404", 4), ("500", 4), ("stall", 7), ("truncated", 7), ("trickle", 6), ("html page", 6),
        ("garbage", 5), ("longer", 4), ("no length, cut short", 4), ("redirect", 5), ("redirect to a file", 2),
        ("redirect to https", 2), ("slow", 4),
    ];

    private readonly Random _random = new(seed);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private int _port;

    public IReadOnlyDictionary<string, int> Counts => _counts;

    public int Requests => _counts.Values.Sum();

    public void Serve(FaultServer server)
    {
        _port = server.Port;
        server.Otherwise = Answer;
    }

    private FaultReply? Answer(string path)
    {
        var redirected = path.StartsWith(RedirectPrefix + "/", StringComparison.Ordinal);
        var relative = Uri.UnescapeDataString(redirected ? path[RedirectPrefix.Length..] : path).TrimStart('/');
        var file = Path.GetFullPath(Path.Combine(root, relative));
        if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
        {
            // A path with no file behind it gets null and is not counted.
            return null;
        }

        var body = File.ReadAllBytes(file);
        // A path under the redirect prefix gets the plain file, so a redirect is followed by one
        // good answer and not by a chain.
        var fault = redirected ? "ok" : Pick();
        _counts.AddOrUpdate(fault, 1, (_, n) => n + 1);
        return fault switch
        {
            "404" => FaultReply.Failing(404),
            "500" => FaultReply.Failing(500),
            "stall" => new FaultReply { Body = body, SendBytes = body.Length / 2, Stall = true },
            "truncated" => new FaultReply { Body = body, SendBytes = body.Length / 2 },
            "trickle" => new FaultReply { Body = body, ChunkBytes = 1, ChunkDelay = TimeSpan.FromMilliseconds(250) },
            "slow" => new FaultReply { Body = body, ChunkBytes = 16 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(100) },
            "html page" => FaultReply.Ok(Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Sign in to the network</body></html>"), "text/html"),
            "garbage" => FaultReply.Ok(Garbage(body.Length)),
            "longer" => FaultReply.Ok([.. body, .. Garbage(4096)]),
            "no length, cut short" => new FaultReply { Body = body, SendBytes = body.Length / 2, OmitLength = true },
            "redirect" => FaultReply.Redirect(RedirectPrefix + path),
            "redirect to a file" => FaultReply.Redirect("file:///etc/hostname"),
            "redirect to https" => FaultReply.Redirect($"https://127.0.0.1:{_port}{path}"),
            _ => FaultReply.Ok(body),
        };
    }

    private string Pick()
    {
        lock (_random)
        {
            // Walks the table until the roll drops below zero: 45 becomes 5 after "ok", 1 after
            // "404" and -3 at "500", which is picked.
            var roll = _random.Next(Faults.Sum(f => f.Weight));
            foreach (var (name, weight) in Faults)
            {
                if ((roll -= weight) < 0)
                {
                    return name;
                }
            }

            return "ok";
        }
    }

    private byte[] Garbage(int length)
    {
        // At least 16 bytes, so that an empty file still yields garbage.
        var bytes = new byte[Math.Max(16, length)];
        lock (_random)
        {
            _random.NextBytes(bytes);
        }

        return bytes;
    }
}
