/*
 * Swaps the controller's transport for a fake one, so a test decides what the network does and can
 * check which addresses were asked for. A test sets up the reachability, replies or cached files
 * it needs, sends a request, and then either moves time on in fixed steps with Tick or lets
 * RunLoader finish the work. HeldFileReads wraps the fake to delay local reads as well, which
 * separates a slow disk from a silent network.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>What no real server produces on demand: no network at all, a silence of a chosen length, refused paths.</summary>
public sealed class FakeTransportTests : IDisposable
{
    /// <summary>
    /// The ".invalid" ending is reserved and never resolves, so a request that slipped past the
    /// fake could not reach a real host.
    /// </summary>
    private const string Base = "https://content.test.invalid";
    private readonly FakeWebTransport _transport = new();
    private readonly LoadingWorld _loading;

    public FakeTransportTests()
    {
        _loading = new LoadingWorld(Base);
        _loading.Controller.Transport = _transport;
    }

    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// There is no Tick or RunLoader here: the error must arrive inside EnqueueSend itself.
    /// </summary>
    [Fact]
    public void Without_network_or_copy_a_request_fails_with_no_internet_at_once()
    {
        _loading.Controller.IsNetworkReachable = () => false;
        string? error = null;
        var request = new GenericFileRequest(new FileDefinition("a.txt") { FileVersion = 1 }, HandlerType.Buffer);
        request.RegisterCallbacks(null, null, e => error = e);
        request.EnqueueSend();
        Assert.Equal("No Internet", error);
        Assert.Empty(_transport.Requested);
    }

    /// <summary>
    /// Stamp 1 is older than the requested 2, but offline it is the best there is. The stamp must
    /// stay at 1, or the old copy would pass for version 2 once the network is back.
    /// </summary>
    [Fact]
    public void Without_network_an_older_copy_is_delivered_and_its_stamp_kept()
    {
        _loading.Controller.IsNetworkReachable = () => false;
        var cached = _loading.Cached("a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "older");
        _loading.Preferences.SetInt("a.txt", 1);
        DownloadResult? result = null;
        var request = new GenericFileRequest(new FileDefinition("a.txt") { FileVersion = 2 }, HandlerType.Buffer);
        request.RegisterCallbacks(r => result = r);
        request.EnqueueSend();
        _loading.RunLoader();
        Assert.Equal("older", result!.Text);
        Assert.Equal(1, _loading.Preferences.GetInt("a.txt", -1));
        Assert.Empty(_transport.Requested);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    public void A_silent_transfer_fails_after_the_stall_limit_and_waits_without_one(float timeout, bool fails)
    {
        _transport.Respond($"{Base}/app/v1-0/pub/slow.bin", new FakeResponse { Body = new byte[1000], StallAfter = 100 });
        string? error = null;
        var request = new GenericFileRequest(new FileDefinition("slow.bin") { FileVersion = 1 }, HandlerType.Buffer, timeout: timeout);
        request.RegisterCallbacks(null, null, e => error = e);
        request.EnqueueSend();
        // 60 steps of 0.025 s are 1.5 s, short of the 2 s limit. The second 60 bring it to 3 s, so
        // only the request with a limit has failed by then.
        _loading.Tick(60, dt: 0.025f);
        Assert.Null(error);
        _loading.Tick(60, dt: 0.025f);
        Assert.Equal(fails ? "Download Error" : null, error);
        // A transfer given up is no longer held by the transport; the one without a limit is still
        // waiting there.
        Assert.Equal(fails ? 0 : 1, _transport.StalledCount);
        Assert.Equal(fails, request.DidTimeout);
    }

    [Fact]
    public void A_slow_read_of_the_cached_copy_after_a_stall_is_not_a_stall_itself()
    {
        // A busy machine can take longer than the stall limit to read a local file; only the
        // network can stall.
        _transport.Respond($"{Base}/app/v1-0/pub/s.txt", new FakeResponse { Body = new byte[1000], StallAfter = 100 });
        var cached = _loading.Cached("s.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "older");
        _loading.Preferences.SetInt("s.txt", 1);
        // Wraps the fake, so network requests still stall as set up above while reads of local
        // files are held back.
        var slowDisk = new HeldFileReads(_transport);
        _loading.Controller.Transport = slowDisk;
        DownloadResult? result = null;
        string? error = null;
        var request = new GenericFileRequest(new FileDefinition("s.txt") { FileVersion = 2 }, HandlerType.Buffer, timeout: 0.5f);
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();

        // 3 s in all. The network stall uses up the 0.5 s limit early on, and the read of the
        // cached copy then waits several times that limit without being counted as a stall.
        _loading.Tick(120, dt: 0.025f);
        // One held read shows that the request has already left the network and turned to its
        // cached copy.
        Assert.Equal(1, slowDisk.Held);
        Assert.Null(error);
        slowDisk.Release();
        _loading.RunLoader();

        Assert.Null(error);
        Assert.Equal("older", result!.Text);
    }

    /// <summary>
    /// No reply is registered for this address, which the fake treats as a refused connection. The
    /// callback gets the general text, and TransferError keeps the detail.
    /// </summary>
    [Fact]
    public void A_refused_connection_is_a_download_error()
    {
        string? error = null;
        var request = new GenericFileRequest(new FileDefinition("nowhere.bin") { FileVersion = 1 }, HandlerType.File);
        request.RegisterCallbacks(null, null, e => error = e);
        request.EnqueueSend();
        _loading.RunLoader();
        Assert.Equal("Download Error", error);
        Assert.Equal("Cannot connect to destination host", request.TransferError);
    }

    /// <summary>
    /// The paths cover plain and encoded parent steps, an absolute path, backslashes and other
    /// schemes. Encoding can be nested: "%252e" decodes to "%2e" and only then to a dot, so one
    /// round of decoding does not show what the path means.
    /// </summary>
    [Theory]
    [InlineData("../../x")]
    [InlineData("../../../../../../tmp/korvane-escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../x")]
    [InlineData("%2e%2e/%2e%2e/x")]
    [InlineData("..%2f..%2fx")]
    [InlineData("%252e%252e%252fx")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("")]
    public void A_path_that_would_leave_the_cache_writes_nothing_and_logs_an_error(string filePath)
    {
        // Both kinds share one world, so the checks after the loop cover what either of them did.
        foreach (var kind in new[] { HandlerType.Buffer, HandlerType.File })
        {
            using var log = new LogCapture();
            string? error = null;
            var request = new GenericFileRequest(new FileDefinition(filePath) { FileVersion = 1 }, kind);
            request.RegisterCallbacks(_ => Assert.Fail("delivered"), null, e => error = e);
            request.EnqueueSend();
            _loading.RunLoader();
            Assert.Equal("Download Error", error);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        }

        Assert.Empty(_transport.Requested);
        Assert.DoesNotContain(_loading.PersistentFiles(), f => f.StartsWith("cache", StringComparison.Ordinal));
        // Looks one level above the persistent folder, where a parent step would land; only the
        // two folders of the set-up may be there.
        Assert.Equal([], Directory.GetFileSystemEntries(_loading.Folder).Select(Path.GetFileName).Except(["persistent", "builtin"]));
    }

    /// <summary>
    /// Stamp and version are both 4, so the cached file is current. It still has to be read and
    /// decoded, but that local read must not show up as a network request. The texture is named
    /// after the last part of the path.
    /// </summary>
    [Fact]
    public void A_cache_hit_makes_no_transfer_even_for_a_reader()
    {
        var cached = _loading.Cached("pics/p.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, TestMedia.Png(3, 3));
        _loading.Preferences.SetInt("pics/p.png", 4);
        Texture2D? picture = null;
        var request = new TextureRequest(new FileDefinition("pics/p.png") { FileVersion = 4 });
        request.RegisterCallbacks(t => picture = t);
        request.EnqueueSend();
        _loading.RunLoader();
        Assert.Equal(3, picture!.Width);
        Assert.Equal("p.png", picture.Name);
        Assert.Empty(_transport.Requested);
    }

    [Fact]
    public void Clearing_the_cache_removes_the_copy_and_its_stamp()
    {
        var cached = _loading.Cached("c.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "x");
        _loading.Preferences.SetInt("c.txt", 1);
        // The request is never enqueued, so it gets its controller here; the cache members are
        // used directly.
        var request = new GenericFileRequest(new FileDefinition("c.txt") { FileVersion = 1 }, HandlerType.Buffer) { Controller = _loading.Controller };
        Assert.True(request.IsLatestCached);
        request.ClearCache();
        Assert.False(File.Exists(cached));
        Assert.False(_loading.Preferences.HasKey("c.txt"));
        Assert.False(request.IsAnythingCached);
    }

    /// <summary>Holds every read of a local file until released, as a disk would under load.</summary>
    private sealed class HeldFileReads(IWebTransport network) : IWebTransport
    {
        private readonly List<WebTransfer> _held = [];
        private readonly FileWebTransport _files = new();

        /// <summary>
        /// Counts the reads waiting now, so it falls back to 0 after Release.
        /// </summary>
        public int Held => _held.Count;

        /// <summary>
        /// Local reads are queued without starting, so their transfer makes no progress; everything
        /// else goes straight on to the wrapped transport.
        /// </summary>
        public void Start(WebTransfer transfer)
        {
            if (transfer.Uri.IsFile)
            {
                _held.Add(transfer);
                return;
            }

            network.Start(transfer);
        }

        /// <summary>
        /// Starts the held reads in the order they came. A read that begins after this is held
        /// again until the next call.
        /// </summary>
        public void Release()
        {
            foreach (var transfer in _held)
            {
                _files.Start(transfer);
            }

            _held.Clear();
        }
    }
}
