/*
 * Sends links over a Unix domain socket to a LinkListener in the same process and checks what
 * arrives, what is refused and who gets to listen. Listen starts a listener that puts good links
 * into _links and reasons for refusal into _refused. Both are filled while the test thread goes
 * on, so tests take from them with Next, which waits. Connect and ReadToEnd go round LinkSender to
 * put raw bytes on the socket. Dispose ends the listeners before it deletes the folder that holds
 * their socket.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Korvane.Platform.Links;

namespace Korvane.Platform.Tests.Links;

/// <summary>The link socket between players, in a runtime folder of the test's own.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkSocketTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits that normally end at once. It is long so that a slow machine does
    /// not fail a test, and only a failing test uses it up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly LinkEndpoint _endpoint;
    private readonly BlockingCollection<string> _links = [];
    private readonly BlockingCollection<string> _refused = [];
    /// <summary>
    /// Holds the listeners started, so that Dispose ends them even when an assertion fails halfway.
    /// </summary>
    private readonly List<LinkListener> _listeners = [];

    /// <summary>
    /// The data folder only decides the socket's name. The socket lies under the second folder,
    /// here the test's own, so a player the user has running is not reached.
    /// </summary>
    public LinkSocketTests() => _endpoint = LinkEndpoint.ForDataFolder(_folder.File("data"), _folder.Path);

    /// <summary>
    /// Each case has a label, the raw bytes and the reason expected. The first is one byte over the
    /// limit, 8193 letters before the line feed. The byte 0xff cannot occur in UTF-8, a line of two
    /// spaces counts as empty, and the last is a good link that only lacks its line feed.
    /// </summary>
    public static TheoryData<string, byte[], string> Refusals => new()
    {
        { "too long", [.. Enumerable.Repeat((byte)'a', LinkWire.MaxLinkBytes + 1), (byte)'\n'], "longer than 8192 bytes" },
        { "not UTF-8", [0x6b, 0xff, 0xfe, (byte)'\n'], "not UTF-8" },
        { "a control character", Encoding.UTF8.GetBytes("korvane://enable?id=1\u001b[2J\n"), "control characters in the link" },
        { "an empty line", "  \n"u8.ToArray(), "an empty link" },
        { "no line feed", "korvane://enable?id=1"u8.ToArray(), "the line was not ended" },
    };

    [Fact]
    public void ALinkSentReachesTheListenerInAFolderAndSocketOnlyTheUserMayUse()
    {
        Listen();

        var sent = LinkSender.Send(_endpoint, "korvane://enable?augmentation=a1");

        Assert.Equal(new SendResult(SendOutcome.Delivered, null), sent);
        Assert.Equal("korvane://enable?augmentation=a1", Next(_links));
        // The modes are read while the listener runs, because disposing it removes the socket
        // file.
        Assert.Equal(LinkEndpoint.PrivateFolderMode, File.GetUnixFileMode(_endpoint.Folder));
        Assert.Equal(LinkEndpoint.PrivateSocketMode, File.GetUnixFileMode(_endpoint.SocketPath));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatIsNotAShortLineOfTextIsRefusedAndNeverHandedOn(string what, byte[] bytes, string reason)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        Listen();

        using (var raw = Connect())
        {
            raw.Send(bytes);
            // Ends the input but still lets the answer be read. Without it the case that has no
            // line feed would stay open until the listener's read time was up.
            raw.Shutdown(SocketShutdown.Send);
            Assert.Equal("refused: " + reason + "\n", ReadToEnd(raw));
        }

        Assert.Equal(reason, Next(_refused));

        // The listener goes on, and what it handed on is only the next, good link.
        Assert.Equal(SendOutcome.Delivered, LinkSender.Send(_endpoint, "korvane://enable?id=2").Outcome);
        // Links come out in order, so a refused one that was handed on after all would turn up
        // here instead.
        Assert.Equal("korvane://enable?id=2", Next(_links));
        Assert.Empty(_links);
    }

    [Fact]
    public void ASenderThatSaysNothingIsDroppedAtTheEndOfItsTimeAndTheNextIsHeard()
    {
        // A short read time keeps the test quick, and it shows up as 0.2 s in the reason.
        Listen(readTime: TimeSpan.FromMilliseconds(200));

        using (var silent = Connect())
        {
            // Half a line on a connection that stays open, so nothing but the read time can end
            // it.
            silent.Send("korvane://ena"u8.ToArray());
            Assert.StartsWith("a sender that took longer than 0.2 s", Next(_refused), StringComparison.Ordinal);
            // A sender that is too slow gets no answer: the connection is closed without a byte.
            Assert.Equal(string.Empty, ReadToEnd(silent));
        }

        Assert.Equal(SendOutcome.Delivered, LinkSender.Send(_endpoint, "korvane://enable?id=3").Outcome);
        Assert.Equal("korvane://enable?id=3", Next(_links));
    }

    [Fact]
    public void ASenderOfAnotherUserIsTurnedAwayByWhatTheKernelSaysOfIt()
    {
        // The listener is told to hear some other user, so this process is the stranger.
        Listen(user: LinkNative.UserId() + 1);

        var sent = LinkSender.Send(_endpoint, "korvane://enable?id=4");

        Assert.Equal(SendOutcome.Refused, sent.Outcome);
        // The reason names the sender's real user. Run as user 1000, the listener hears only 1001
        // and reports 1000.
        Assert.Equal($"a sender of the user {LinkNative.UserId()}, not this one", Next(_refused));
        Assert.Empty(_links);
    }

    [Fact]
    public void ALiveListenerIsLeftAloneAndItsPlaceIsFreeOnceItHasGone()
    {
        var first = Listen();

        // Called directly, since the Listen helper fails on any outcome but Listening.
        var second = LinkListener.Listen(_endpoint, _links.Add);
        Assert.Equal(ListenOutcome.AnotherListens, second.Outcome);
        // The failed second attempt must not have taken away the first listener's socket.
        Assert.Equal(SendOutcome.Delivered, LinkSender.Send(_endpoint, "korvane://enable?id=5").Outcome);
        Assert.Equal("korvane://enable?id=5", Next(_links));

        // Removes the socket file, so senders find no player and the Listen below can take the
        // same path.
        first.Dispose();
        Assert.False(File.Exists(_endpoint.SocketPath));
        Assert.Equal(SendOutcome.NoneRunning, LinkSender.Send(_endpoint, "korvane://enable?id=6").Outcome);
        Listen();
    }

    [Fact]
    public async Task OfPlayersStartingTogetherOverADeadOnesSocketExactlyOneListens()
    {
        // Null means the folder is ready, otherwise the text names the problem. Binding needs the
        // folder to exist.
        Assert.Null(_endpoint.PrepareFolder());
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(_endpoint.SocketPath));
        }

        // Lets the four tasks go at the same moment, so that they really compete for the socket.
        using var start = new Barrier(4);
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait(Patience);
            return LinkListener.Listen(_endpoint, _links.Add);
        }))).WaitAsync(Patience);
        // Kept before the assertions, so that a wrong second winner is disposed as well.
        _listeners.AddRange(results.Select(r => r.Listener).OfType<LinkListener>());

        // Any of the four may win, so the outcomes are sorted by enum value before they are
        // compared.
        Assert.Equal([ListenOutcome.Listening, ListenOutcome.AnotherListens, ListenOutcome.AnotherListens, ListenOutcome.AnotherListens], results.Select(r => r.Outcome).Order());
        Assert.Equal(SendOutcome.Delivered, LinkSender.Send(_endpoint, "korvane://enable?id=10").Outcome);
        Assert.Equal("korvane://enable?id=10", Next(_links));
    }

    [Theory]
    [InlineData("socket")]
    [InlineData("file")]
    public void TheSocketOfAPlayerThatDiedIsReplacedNeverSpokenTo(string left)
    {
        Assert.Null(_endpoint.PrepareFolder());
        if (left == "socket")
        {
            // Closed without removing its file, as a killed player leaves it.
            using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            dead.Bind(new UnixDomainSocketEndPoint(_endpoint.SocketPath));
            dead.Listen(1);
        }
        else
        {
            // An ordinary file in the socket's place cannot be connected to. It has to count as no
            // player running and must not keep a new listener out.
            File.WriteAllText(_endpoint.SocketPath, "left over");
        }

        Assert.Equal(SendOutcome.NoneRunning, LinkSender.Send(_endpoint, "korvane://enable?id=7").Outcome);
        Listen();
        Assert.Equal(SendOutcome.Delivered, LinkSender.Send(_endpoint, "korvane://enable?id=8").Outcome);
        Assert.Equal("korvane://enable?id=8", Next(_links));
    }

    [Fact]
    public void ALinkThatCannotTravelIsNotSent()
    {
        Listen();

        // The 12 characters before the letters bring the link to 8204 bytes, over the limit of
        // 8192. In the next case the line feed counts as a control character, since it would end
        // the line early and leave the rest as a second one.
        Assert.Equal(new SendResult(SendOutcome.Refused, "longer than 8192 bytes"), LinkSender.Send(_endpoint, "korvane://x?" + new string('a', LinkWire.MaxLinkBytes)));
        Assert.Equal(new SendResult(SendOutcome.Refused, "control characters in the link"), LinkSender.Send(_endpoint, "korvane://x\n--headless"));
        Assert.Empty(_links);
    }

    [Fact]
    public void TheFolderMustBeTheUsersOwnFolderAndIsClosedToOthers()
    {
        var wide = new LinkEndpoint(_folder.File("wide"), "links");
        Directory.CreateDirectory(wide.Folder);
        File.SetUnixFileMode(wide.Folder, LinkEndpoint.PrivateFolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // A folder of the user's own that is open too wide is narrowed, not refused.
        Assert.Null(wide.PrepareFolder());
        Assert.Equal(LinkEndpoint.PrivateFolderMode, File.GetUnixFileMode(wide.Folder));

        var linked = new LinkEndpoint(_folder.File("linked"), "links");
        // The link points to the folder that has just passed, so it is refused for being a link
        // and not for its target.
        Directory.CreateSymbolicLink(linked.Folder, wide.Folder);
        Assert.Contains("is not a folder", linked.PrepareFolder(), StringComparison.Ordinal);
        Assert.Equal(ListenOutcome.Failed, LinkListener.Listen(linked, _links.Add).Outcome);
        // With such a folder listening fails and sending finds no player, and neither throws.
        Assert.Equal(SendOutcome.NoneRunning, LinkSender.Send(linked, "korvane://enable?id=9").Outcome);
    }

    [Fact]
    public void AFolderOfAnotherUserIsNeverUsed()
    {
        var theirs = new LinkEndpoint(_folder.File("theirs"), "links");
        Directory.CreateDirectory(theirs.Folder);
        if (LinkNative.UserId() == 0)
        {
            // Only root can give a folder away; others find the folder of another user as it is.
            using var chown = Process.Start("chown", ["65534", theirs.Folder]);
            chown.WaitForExit();
            Assert.Equal(0, chown.ExitCode);
            // Only the text after "belongs to " is compared. A null result, meaning the folder was
            // accepted, fails here too.
            Assert.Equal("the user 65534, not to this one", theirs.PrepareFolder()?.Split("belongs to ")[1]);
            Assert.Equal(ListenOutcome.Failed, LinkListener.Listen(theirs, _links.Add).Outcome);
        }
        else
        {
            // Without root the folder stays this user's own, so it is accepted.
            Assert.Null(theirs.PrepareFolder());
        }
    }

    [Fact]
    public void EachDataFolderHasASocketOfItsOwnInTheRuntimeFolder()
    {
        var other = LinkEndpoint.ForDataFolder(_folder.File("other"), _folder.Path);
        // The same folder written with a slash at its end must lead to the same socket, or a
        // sender would miss the running player.
        var same = LinkEndpoint.ForDataFolder(_folder.File("data") + "/", _folder.Path);

        Assert.Equal(_endpoint.SocketPath, same.SocketPath);
        Assert.NotEqual(_endpoint.SocketPath, other.SocketPath);
        Assert.Equal(Path.Combine(_folder.Path, "korvane"), _endpoint.Folder);
    }

    public void Dispose()
    {
        foreach (var listener in _listeners)
        {
            // A test may have disposed its listener already, so LinkListener has to bear a second
            // Dispose.
            listener.Dispose();
        }

        _folder.Dispose();
    }

    /// <summary>
    /// Waits for one item and removes it, so a later Assert.Empty sees only what came in excess.
    /// </summary>
    private static string Next(BlockingCollection<string> from)
    {
        Assert.True(from.TryTake(out var item, Patience), "nothing arrived");
        return item!;
    }

    private static string ReadToEnd(Socket socket)
    {
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        var bytes = new List<byte>();
        var buffer = new byte[256];
        // Receive returns 0 once the listener has closed its side. If it never does, the timeout
        // ends the loop with an exception.
        for (var n = socket.Receive(buffer); n > 0; n = socket.Receive(buffer))
        {
            bytes.AddRange(buffer.AsSpan(0, n));
        }

        return Encoding.UTF8.GetString([.. bytes]);
    }

    /// <summary>
    /// Starts a listener that must succeed. Without arguments it keeps LinkListener's own read time
    /// and hears the user running the test.
    /// </summary>
    private LinkListener Listen(TimeSpan? readTime = null, uint? user = null)
    {
        var result = LinkListener.Listen(_endpoint, _links.Add, readTime, user ?? LinkNative.UserId());
        Assert.True(result.Outcome == ListenOutcome.Listening, result.Problem);
        // Attached only once listening has begun, but before the test connects, so no refusal is
        // missed.
        result.Listener!.Refused += _refused.Add;
        _listeners.Add(result.Listener);
        return result.Listener;
    }

    /// <summary>
    /// The caller owns the socket and disposes it. Raw bytes sent through it skip the checks
    /// LinkSender makes.
    /// </summary>
    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(_endpoint.SocketPath));
        return socket;
    }
}
