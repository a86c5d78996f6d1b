/*
 * Sends real requests to a fault server and checks what reaches the caller, the cache folder and
 * the version stamp when the answer is bad. A fault test calls Serve first, which registers the
 * reply and sets the stall limit, then CacheOld if an older copy should exist, and then sends the
 * request, mostly through Fetch, which drives the loader until it stops. Version numbers force the
 * transfer: the old copy is stamped 2 while the fault tests ask for 3, so the cache alone cannot
 * satisfy them.
 */
using System.Text;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Testing;

namespace Korvane.Tests.Loading;

/// <summary>
/// Servers that fail: whatever goes wrong, the cached copy survives as it was, its stamp stays,
/// nothing half-written is left in the cache, and the error text is the request's.
/// </summary>
public sealed class DownloadFaultTests : IDisposable
{
    private const string OldText = "the old cached copy";
    /// <summary>
    /// The served picture is 8 pixels wide and the cached one 2, so the width of a delivered
    /// texture tells which copy it came from.
    /// </summary>
    private static readonly byte[] Picture = TestMedia.Png(8, 8);

    private readonly FaultServer _server = new();
    private readonly LoadingWorld _loading;

    // Only the stalling fault needs a stall limit; elsewhere a loaded machine's pause must not pass for one.
    private float _stallLimit;

    public DownloadFaultTests()
    {
        _loading = new LoadingWorld(_server.BaseUrl);
    }

    public void Dispose()
    {
        // The loader goes first, so that no transfer is still running against a server that is
        // already gone.
        _loading.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Yields 14 rows: four faults for each of the three kinds, and two more for textures alone. A
    /// web page sent with status 200 is a valid file or buffer, so only decoding can reject it.
    /// </summary>
    public static TheoryData<string, HandlerType> Faults()
    {
        var data = new TheoryData<string, HandlerType>();
        foreach (var fault in new[] { "404", "500", "stall", "truncated", "html", "no length, cut short" })
        {
            foreach (var kind in new[] { HandlerType.Buffer, HandlerType.File, HandlerType.Texture })
            {
                // Only a body check can tell a cut-short body without a length from a whole one.
                if (fault is "html" or "no length, cut short" && kind != HandlerType.Texture)
                {
                    continue;
                }

                data.Add(fault, kind);
            }
        }

        return data;
    }

    /// <summary>
    /// With requireLatest the old copy must not stand in for the new one, so the caller gets an
    /// error and no result, while the disk stays as CacheOld left it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_leaves_the_cached_copy_and_stamp_intact(string fault, HandlerType kind)
    {
        var path = Serve(fault, kind);
        var old = kind == HandlerType.Texture ? TestMedia.Png(2, 2) : Encoding.UTF8.GetBytes(OldText);
        CacheOld(path, old);

        var (result, error) = Fetch(path, kind, requireLatest: true);
        Assert.Null(result);
        // The pattern after "is" covers both names and binds tighter than the && before it. A
        // texture whose transfer ends normally fails in the decoder and reports that; a fault seen
        // in the transfer itself gives the general text.
        var expected = kind == HandlerType.Texture && fault is "html" or "no length, cut short" ? "The picture cannot be decoded." : "Download Error";
        Assert.Equal(expected, error);
        Assert.Equal(old, File.ReadAllBytes(_loading.Cached(path)));
        Assert.Equal(2, _loading.Preferences.GetInt(path, -1));
        // Comparing the whole list, not just looking for the old file, also catches a leftover
        // partial file under another name.
        Assert.Equal([Path.Combine("cache", "app", "v1-0", "pub", path)], CacheFiles());
    }

    /// <summary>
    /// Same faults, but the request may fall back: the failure goes to the log, the error callback
    /// stays silent, and the stamp stays at 2, so the copy still counts as out of date.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Unless_the_latest_is_required_a_fault_delivers_the_cached_copy(string fault, HandlerType kind)
    {
        var path = Serve(fault, kind);
        var old = kind == HandlerType.Texture ? TestMedia.Png(2, 2) : Encoding.UTF8.GetBytes(OldText);
        CacheOld(path, old);
        using var log = new LogCapture();

        var (result, error) = Fetch(path, kind, requireLatest: false);
        Assert.Null(error);
        switch (kind)
        {
            case HandlerType.Buffer:
                Assert.Equal(OldText, result!.Text);
                break;
            case HandlerType.File:
                Assert.Equal(_loading.Cached(path), result!.FilePath);
                break;
            // Only a texture gets here. Width 2 is the cached picture; the served one would give
            // 8.
            default:
                Assert.Equal(2, result!.Texture!.Width);
                break;
        }

        Assert.Contains("[GenericFileRequest] Getting Latest Failed.", log.Lines);
        Assert.Equal(old, File.ReadAllBytes(_loading.Cached(path)));
        Assert.Equal(2, _loading.Preferences.GetInt(path, -1));
    }

    /// <summary>
    /// With nothing to fall back on, the error has to reach the caller although the request did not
    /// demand the latest. No stamp may be written either, since a stamp without its file would
    /// describe a copy that does not exist.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("truncated")]
    [InlineData("html")]
    public void Without_a_cached_copy_a_fault_is_an_error_that_caches_nothing(string fault)
    {
        var path = Serve(fault, HandlerType.Texture);
        var texture = new TextureRequest(new FileDefinition(path) { FileVersion = 3 });
        string? error = null;
        texture.RegisterCallbacks(null, null, e => error = e);
        texture.EnqueueSend();
        _loading.RunLoader();
        Assert.Equal(fault == "html" ? "The picture cannot be decoded." : "Download Error", error);
        Assert.Empty(CacheFiles());
        Assert.False(_loading.Preferences.HasKey(path));
    }

    /// <summary>
    /// Counterpart to the cut-short case: a missing length alone is no fault. The body decodes, so
    /// the file is stored and stamped with the requested version 3.
    /// </summary>
    [Fact]
    public void A_complete_body_without_a_length_is_a_normal_download()
    {
        _server.Reply("/app/v1-0/pub/nolength.png", new FaultReply { Body = Picture, OmitLength = true, ContentType = "image/png" });
        var (result, error) = Fetch("nolength.png", HandlerType.Texture, requireLatest: true);
        Assert.Null(error);
        Assert.Equal(8, result!.Texture!.Width);
        Assert.Equal(Picture, File.ReadAllBytes(_loading.Cached("nolength.png")));
        Assert.Equal(3, _loading.Preferences.GetInt("nolength.png", -1));
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_is_not_a_stall()
    {
        var body = new byte[40_000];
        // The body goes out as ten chunks of 4,000 bytes, 30 ms apart, so each pause is far below
        // the request's limit of 1 s.
        _server.Reply("/app/v1-0/pub/slow.bin", new FaultReply { Body = body, ChunkBytes = 4_000, ChunkDelay = TimeSpan.FromMilliseconds(30) });

        // Built by hand because Fetch would pass _stallLimit, which is still 0 here as Serve was
        // not called.
        var request = new GenericFileRequest(new FileDefinition("slow.bin") { FileVersion = 1 }, HandlerType.Buffer, timeout: 1f);
        string? error = null;
        DownloadResult? result = null;
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);
        Assert.Null(error);
        Assert.Equal(body.Length, result!.Data.Length);
    }

    /// <summary>Serves the path with the fault; what a good answer would be is a picture or text of version 3.</summary>
    private string Serve(string fault, HandlerType kind)
    {
        // Must be set before Fetch reads it, so Serve always comes first in a test.
        _stallLimit = fault == "stall" ? 1f : 0f;
        // Turns the fault into a folder name, so each row has its own address and cache file: "no
        // length, cut short" for a texture becomes "no-length-cut-short/Texture.bin".
        var path = $"{fault.Replace(' ', '-').Replace(",", string.Empty, StringComparison.Ordinal)}/{kind}.bin";
        var good = kind == HandlerType.Texture ? Picture : Encoding.UTF8.GetBytes(new string('n', 30_000));
        // The three half-sent replies differ in what the client can notice. "stall" goes silent
        // after half the body, "truncated" ends early although a length was announced, and the
        // default case ends early with no length to compare against.
        FaultReply reply = fault switch
        {
            "404" => FaultReply.Failing(404),
            "500" => FaultReply.Failing(500),
            "stall" => new FaultReply { Body = good, SendBytes = good.Length / 2, Stall = true },
            "truncated" => new FaultReply { Body = good, SendBytes = good.Length / 2 },
            "html" => FaultReply.Ok("<html><body>Sign in to continue</body></html>"u8.ToArray(), "text/html"),
            _ => new FaultReply { Body = good, SendBytes = good.Length / 2, OmitLength = true },
        };
        _server.Reply("/app/v1-0/pub/" + path, reply);
        return path;
    }

    /// <summary>
    /// Writes the file and its stamp together, since the cache needs both. Stamp 2 is below the
    /// requested 3; an equal stamp would be a cache hit and the server would not be asked.
    /// </summary>
    private void CacheOld(string path, byte[] content)
    {
        var cached = _loading.Cached(path);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, content);
        _loading.Preferences.SetInt(path, 2);
    }

    /// <summary>
    /// Returns whatever the callbacks stored by the time the controller stops. A null in either
    /// place means that callback was not called with a value.
    /// </summary>
    private (DownloadResult? Result, string? Error) Fetch(string path, HandlerType kind, bool requireLatest)
    {
        DownloadResult? result = null;
        string? error = null;
        var request = new GenericFileRequest(new FileDefinition(path) { FileVersion = 3 }, kind, requireLatest: requireLatest, timeout: _stallLimit);
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);
        return (result, error);
    }

    /// <summary>
    /// Paths are relative to the persistent folder, and the prefix leaves out whatever else is
    /// stored there.
    /// </summary>
    private List<string> CacheFiles() => _loading.PersistentFiles().Where(f => f.StartsWith("cache", StringComparison.Ordinal)).ToList();
}
