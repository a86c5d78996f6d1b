/*
 * Checks when a file request downloads, when it uses the cached copy, and what it then saves and
 * stamps. Tests publish a file on nginx, often place an older copy with Cache, run a request
 * through Fetch or FetchTyped, and compare the result with the server's hit count, the cached file
 * and the stamp in the preferences. A stamp is a version number or a hash stored under the file's
 * relative path. The nginx server is shared across the class, so tests use paths of their own to
 * keep the hit counts exact. Each test has its own LoadingWorld, and so starts with an empty
 * cache.
 */
using System.Text;
using System.Text.Json.Serialization;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>The cache rules of file requests against a real nginx.</summary>
public sealed class CacheRulesTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public CacheRulesTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void A_first_download_is_delivered_saved_and_stamped()
    {
        _nginx.Publish("first/notes.txt", "version three"u8.ToArray());
        using var log = new LogCapture();
        var (result, error) = Fetch(new FileDefinition("first/notes.txt") { FileVersion = 3 });
        Assert.Null(error);
        Assert.Equal("version three", result!.Text);
        Assert.Equal("version three", File.ReadAllText(_loading.Cached("first/notes.txt")));
        Assert.Equal(3, _loading.Preferences.GetInt("first/notes.txt", -1));
        Assert.Equal(1, _nginx.Hits("first/notes.txt"));
        // A cachedVersion of -1 is what the log shows when no stamp exists.
        Assert.Contains(log.Lines, l => l.StartsWith($"[GenericFileRequest] Downloading File: {_nginx.Server.BaseUrl}/app/v1-0/pub/first/notes.txt\nisCached: False\nrequestedVersion: 3\ncachedVersion: -1", StringComparison.Ordinal));
        // The two spaces after "hash:" are correct: this file has no hash, so an empty value is
        // printed between them.
        Assert.Contains($"[GenericFileRequest] Saving cache. hash:  version: 3 to: {_loading.Cached("first/notes.txt")}", log.Lines);
    }

    [Fact]
    public void A_current_copy_is_read_from_the_cache_with_no_request_and_no_new_stamp()
    {
        _nginx.Publish("current/a.txt", "server copy"u8.ToArray());
        Cache("current/a.txt", "cached copy", stamp: 3);
        // Placing the copy wrote a stamp and left the preferences dirty. Saving clears that, so
        // IsDirty at the end can only come from the request.
        _loading.Preferences.Save();
        var (result, _) = Fetch(new FileDefinition("current/a.txt") { FileVersion = 3 });
        Assert.Equal("cached copy", result!.Text);
        Assert.Equal(0, _nginx.Hits("current/a.txt"));
        Assert.False(_loading.Preferences.IsDirty);
    }

    /// <summary>
    /// The file asked for is version 3 in each row, and a hash, when given, decides instead of the
    /// version. Hashes are compared by value, ignoring case and leading zeros: "0a0b" equals "0A0B"
    /// and also "a0b" padded with zeros. In the refused row the download takes place, but its body
    /// fails the hash check and the old copy is delivered.
    /// </summary>
    [Theory]
    [InlineData(2, null, null, "new")]                // older version stamped
    [InlineData(3, null, null, "old")]                // same version
    [InlineData(-1, "0a0b", "0A0B", "old")]           // same hash, other case and length
    [InlineData(-1, "0a0b", "0000000000000000000000000000a0b", "old")]
    [InlineData(-1, "0a0b", "md5(new)", "new")]       // changed hash
    [InlineData(-1, null, "md5(new)", "new")]         // no stamp never matches a hash
    [InlineData(-1, "not-hex", "not-hex", "refused")] // unreadable hashes match nothing, nor does any body
    public void The_stamp_decides_whether_a_copy_is_the_latest(int intStamp, string? hashStamp, string? hash, string outcome)
    {
        // A new name for each row, since the rows share one server and each counts its own hits.
        var path = $"stamp/{Guid.NewGuid():N}.txt";
        _nginx.Publish(path, "new"u8.ToArray());
        // An intStamp of -1 in the table means that no version stamp is written.
        Cache(path, "old", intStamp >= 0 ? intStamp : null, hashStamp);
        // The table's marker is replaced by the real hash of the published body, so the downloaded
        // file passes the check.
        hash = hash == "md5(new)" ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("new"u8)) : hash;
        var (result, _) = Fetch(new FileDefinition(path) { FileVersion = 3, Hash = hash ?? string.Empty });
        // Both "new" and "refused" reach the server, so the hit count tells a refused download
        // apart from a copy that was simply current.
        var downloads = outcome != "old";
        Assert.Equal(outcome == "new" ? "new" : "old", result!.Text);
        Assert.Equal(downloads ? 1 : 0, _nginx.Hits(path));
        Assert.Equal(outcome == "new" ? "new" : "old", File.ReadAllText(_loading.Cached(path)));
        if (outcome == "new")
        {
            // The stamp is written in the form that was asked for: the version if there is no
            // hash, otherwise the hash.
            if (hash is null)
            {
                Assert.Equal(3, _loading.Preferences.GetInt(path, -1));
            }
            else
            {
                Assert.Equal(hash, _loading.Preferences.GetString(path));
            }
        }
        else if (hashStamp is not null)
        {
            // A copy that was kept also keeps its stamp as written: "0a0b" is not rewritten to the
            // "0A0B" that was asked for.
            Assert.Equal(hashStamp, _loading.Preferences.GetString(path));
        }
    }

    [Fact]
    public void Version_zero_without_hash_counts_as_latest_whenever_a_copy_exists()
    {
        _nginx.Publish("zero/a.txt", "new"u8.ToArray());
        // No stamp at all is written; with no version or hash requested, the file's existence is
        // enough.
        Cache("zero/a.txt", "old", stamp: null);
        var (result, _) = Fetch(new FileDefinition("zero/a.txt"));
        Assert.Equal("old", result!.Text);
        Assert.Equal(0, _nginx.Hits("zero/a.txt"));
    }

    [Fact]
    public void Each_server_mode_reads_its_own_folder_into_a_cache_of_its_own()
    {
        _nginx.Publish("modes/a.txt", "public"u8.ToArray(), "pub");
        _nginx.Publish("modes/a.txt", "development"u8.ToArray(), "dev");
        var (pub, _) = Fetch(new FileDefinition("modes/a.txt") { FileVersion = 1 });
        var pubCache = _loading.Cached("modes/a.txt");
        // Requests are not told which world they belong to, so the development world is built only
        // after the public fetch has finished.
        using var dev = new LoadingWorld(_nginx.Server.BaseUrl, "dev");
        var (devResult, _) = Fetch(dev, new FileDefinition("modes/a.txt") { FileVersion = 1 });
        Assert.Equal("public", pub!.Text);
        Assert.Equal("development", devResult!.Text);
        Assert.Equal("public", File.ReadAllText(pubCache));
        Assert.Equal("development", File.ReadAllText(dev.Cached("modes/a.txt")));
        Assert.Contains("/app/v1-0/dev/", dev.Cached("modes/a.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_kind_download_lands_in_the_cache_and_then_needs_no_download()
    {
        var body = new byte[300_000];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(body);
        _nginx.Publish("files/video.bin", body);
        var file = new FileDefinition("files/video.bin") { FileVersion = 2 };
        var (first, _) = Fetch(file, HandlerType.File);
        Assert.Equal(_loading.Cached("files/video.bin"), first!.FilePath);
        Assert.Equal(body, File.ReadAllBytes(_loading.Cached("files/video.bin")));
        // No partial file may be left behind once the download is in place.
        Assert.DoesNotContain(_loading.PersistentFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));

        using var log = new LogCapture();
        var request = new GenericFileRequest(file, HandlerType.File);
        DownloadResult? second = null;
        request.RegisterCallbacks(r => second = r);
        // The loader is deliberately not run after this, so a result can only have come from the
        // call itself.
        request.EnqueueSend();

        // Delivered inside the enqueue: no transfer at all.
        Assert.NotNull(second);
        // A file request hands over a path, and its Data is empty, not null.
        Assert.Empty(second.Data);
        Assert.Contains("[GenericFileRequest] No Download Needed", log.Lines);
        Assert.Equal(1, _nginx.Hits("files/video.bin"));
    }

    [Fact]
    public void An_absolute_address_is_fetched_as_it_stands_and_cached_apart_from_a_namesake()
    {
        // Put places the files outside the prefix and mode folders that Publish uses, so they can
        // be reached only by their full address.
        _nginx.Server.Put("elsewhere/one/pic.txt", "one"u8.ToArray());
        _nginx.Server.Put("elsewhere/two/pic.txt", "two"u8.ToArray());
        // The controller is set by hand so that CachedPath can be read from a request that is not
        // sent.
        var one = new GenericFileRequest(new FileDefinition($"{_nginx.Server.BaseUrl}/elsewhere/one/pic.txt"), HandlerType.Buffer) { Controller = _loading.Controller };
        var two = new GenericFileRequest(new FileDefinition($"{_nginx.Server.BaseUrl}/elsewhere/two/pic.txt"), HandlerType.Buffer) { Controller = _loading.Controller };
        // Both addresses end in pic.txt, so a cache name made from the file name alone would let
        // one overwrite the other. The name therefore has a differing part before "_pic.txt", and
        // both lie directly in the cache folder.
        Assert.NotEqual(one.CachedPath, two.CachedPath);
        Assert.EndsWith("_pic.txt", one.CachedPath, StringComparison.Ordinal);
        Assert.Equal(_loading.CacheFolder, Path.GetDirectoryName(one.CachedPath));
        var (a, _) = Fetch(new FileDefinition($"{_nginx.Server.BaseUrl}/elsewhere/one/pic.txt"));
        var (b, _) = Fetch(new FileDefinition($"{_nginx.Server.BaseUrl}/elsewhere/two/pic.txt"));
        Assert.Equal("one", a!.Text);
        Assert.Equal("two", b!.Text);
        Assert.Equal("one", File.ReadAllText(one.CachedPath));
        Assert.Equal("two", File.ReadAllText(two.CachedPath));
        Assert.Equal(1, _nginx.Hits("/elsewhere/one/pic.txt"));
    }

    [Fact]
    public void Requests_for_one_path_at_once_share_one_download()
    {
        var body = new byte[2_000_000];
        new Random(6).NextBytes(body);
        _nginx.Publish("shared/big.bin", body);
        var results = new List<DownloadResult>();
        // Kinds are mixed on purpose: a request that wants bytes and one that wants a file must be
        // able to share the same transfer.
        var kinds = new[] { HandlerType.Buffer, HandlerType.File, HandlerType.Buffer };
        foreach (var kind in kinds)
        {
            var request = new GenericFileRequest(new FileDefinition("shared/big.bin") { FileVersion = 1 }, kind);
            request.RegisterCallbacks(results.Add, null, e => Assert.Fail(e));
            request.EnqueueSend();
        }

        // All three requests are queued before the loader runs, so they overlap instead of finding
        // a finished copy.
        _loading.RunLoader();
        Assert.Equal(3, results.Count);
        Assert.Equal(1, _nginx.Hits("shared/big.bin"));
        // A null FilePath picks out a buffer result, since the file request delivers a path.
        Assert.Equal(body, results.First(r => r.FilePath is null).Data);
        Assert.Equal(body, File.ReadAllBytes(_loading.Cached("shared/big.bin")));
    }

    [Fact]
    public void A_request_waiting_on_a_download_that_caches_nothing_fetches_for_itself()
    {
        _nginx.Publish("shared/uncached.txt", "fresh"u8.ToArray());
        var texts = new List<string>();
        var file = new FileDefinition("shared/uncached.txt") { FileVersion = 1 };
        // This request does not save its download, so the one waiting behind it finds nothing in
        // the cache and has to fetch for itself. That makes two hits, and the stamp comes from the
        // second request.
        var first = new GenericFileRequest(file, HandlerType.Buffer, useCache: false);
        var second = new GenericFileRequest(file, HandlerType.Buffer);
        first.RegisterCallbacks(r => texts.Add(r.Text), null, e => Assert.Fail(e));
        second.RegisterCallbacks(r => texts.Add(r.Text), null, e => Assert.Fail(e));
        first.EnqueueSend();
        second.EnqueueSend();
        _loading.RunLoader();
        Assert.Equal(["fresh", "fresh"], texts);
        Assert.Equal(2, _nginx.Hits("shared/uncached.txt"));
        Assert.Equal(1, _loading.Preferences.GetInt("shared/uncached.txt", -1));
    }

    [Fact]
    public void Pictures_are_decoded_on_the_cpu_and_named_after_their_address()
    {
        _nginx.Publish("pictures/grid.png", TestMedia.Png(4, 3));
        _nginx.Publish("pictures/red.jpg", TestMedia.RedJpeg);
        var png = FetchTyped(new TextureRequest(new FileDefinition("pictures/grid.png") { FileVersion = 1 }));
        var jpeg = FetchTyped(new TextureRequest(new FileDefinition("pictures/red.jpg") { FileVersion = 1 }));
        Assert.Equal((4, 3, "grid.png"), (png.Width, png.Height, png.Name));
        Assert.Equal(Color.FromBytes(48, 32, 200, 255), png.GetPixel(3, 2));
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        var red = jpeg.GetPixel(5, 5);
        // JPEG is lossy, so the colour is checked by range, while the PNG pixel above can be
        // compared exactly.
        Assert.True(red.R > 0.9f && red.G < 0.2f && red.B < 0.2f, red.ToString());
        // The cache holds the encoded file as the server sent it, not the decoded pixels, so it is
        // decoded again on each load.
        Assert.Equal(TestMedia.Png(4, 3), File.ReadAllBytes(_loading.Cached("pictures/grid.png")));

        // The second time from the cache, decoded the same.
        var again = FetchTyped(new TextureRequest(new FileDefinition("pictures/grid.png") { FileVersion = 1 }));
        Assert.Equal(png.Pixels, again.Pixels);
        Assert.Equal(1, _nginx.Hits("pictures/grid.png"));
    }

    [Fact]
    public void Sounds_are_decoded_from_wav()
    {
        // Four samples over two channels make two frames. Each sample is divided by 32768: 16384
        // gives 0.5, -32768 gives -1, and 32767 stays just under 1.
        _nginx.Publish("sounds/beep.wav", TestMedia.Wav([0, 16384, -32768, 32767], channels: 2, rate: 22050));
        var sound = FetchTyped(new AudioClipRequest(new FileDefinition("sounds/beep.wav") { FileVersion = 1 }));
        Assert.Equal((2, 22050, 2), (sound.Channels, sound.SampleRate, sound.Frames));
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], sound.Samples.ToArray());
    }

    [Fact]
    public void Json_and_xml_documents_are_read_into_their_types()
    {
        _nginx.Publish("docs/board.json", """{"name":"weekly","size":10,"tags":["a"]}"""u8.ToArray());
        _nginx.Publish("appdata.xml", Encoding.UTF8.GetBytes(SampleAppData));
        var board = FetchTyped(new JsonRequest<Board>(new FileDefinition("docs/board.json") { FileVersion = 1 }));
        Assert.Equal(("weekly", 10), (board.Name, board.Size));
        // Read after the JSON request, so only the XML request's time is measured, by the world's
        // clock.
        var start = _loading.World.Time.Elapsed;
        var data = FetchTyped(new DataRequest(new FileDefinition("appdata.xml")));
        Assert.True(_loading.World.Time.Elapsed - start >= 1.0, "an XML request takes at least a second");
        Assert.Equal("file_1", data.Files.Single().Id);
        Assert.True(File.Exists(_loading.Cached("appdata.xml")));
    }

    [Theory]
    [InlineData("docs/broken.json", "{\"name\": ", "[JsonRequest] Deserialization failed: ")]
    [InlineData("docs/broken.xml", "<AppData><files>", "[XmlRequest] Deserialization failed: ")]
    public void A_document_that_does_not_parse_fails_and_is_not_cached(string path, string text, string logLine)
    {
        _nginx.Publish(path, Encoding.UTF8.GetBytes(text));
        using var log = new LogCapture();
        var file = new FileDefinition(path) { FileVersion = 1 };
        // The two requests have different result types, so they are held as the common base, and
        // the error is read from the request instead of a callback.
        BaseRequest request = path.EndsWith(".json", StringComparison.Ordinal) ? new JsonRequest<Board>(file) : new XmlRequest<AppData>(file);
        request.EnqueueSend();
        _loading.RunLoader();
        // The error repeats the whole document text after its heading.
        Assert.Equal("Deserialization Error:\n" + text, request.Error);
        Assert.Contains(log.Lines, l => l.StartsWith(logLine, StringComparison.Ordinal));
        // Parsing has to come before saving: a broken document kept with a stamp would count as
        // current and fail again on each load.
        Assert.False(File.Exists(_loading.Cached(path)));
        Assert.False(_loading.Preferences.HasKey(path));
    }

    /// <summary>An application data document with one file, in its XML form.</summary>
    internal static string SampleAppData
    {
        get
        {
            var data = new AppData();
            data.Files.Add(new FileDefinition("media/intro.bin") { Id = "file_1", Name = "Intro", FileVersion = 2 });
            // The text comes from the application's own writer, so the sample follows the format
            // if that changes.
            return Korvane.Data.Xml.DataXml.ToText(data);
        }
    }

    private (DownloadResult? Result, string? Error) Fetch(FileDefinition file, HandlerType kind = HandlerType.Buffer) => Fetch(_loading, file, kind);

    /// <summary>
    /// Both values stay null if neither callback runs, so a caller that expects success has to
    /// check the result too.
    /// </summary>
    private static (DownloadResult? Result, string? Error) Fetch(LoadingWorld world, FileDefinition file, HandlerType kind = HandlerType.Buffer)
    {
        DownloadResult? result = null;
        string? error = null;
        var request = new GenericFileRequest(file, kind);
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        world.RunLoader();
        return (result, error);
    }

    private T FetchTyped<T>(BaseRequest<T> request)
    {
        T? result = default;
        string? error = null;
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        _loading.RunLoader();
        // Fails here with the request's own error text, before a missing result could be used by
        // the test.
        Assert.Null(error);
        return result!;
    }

    /// <summary>
    /// Imitates an earlier download by writing the file and then its stamp under the relative path.
    /// Leaving out both stamps gives a copy of unknown version.
    /// </summary>
    private void Cache(string relative, string content, int? stamp, string? hashStamp = null)
    {
        var path = _loading.Cached(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        if (stamp is { } s)
        {
            _loading.Preferences.SetInt(relative, s);
        }

        if (hashStamp is not null)
        {
            _loading.Preferences.SetString(relative, hashStamp);
        }
    }

    /// <summary>
    /// System.Text.Json skips public fields by default, and a property name attribute alone does
    /// not change that, so filling this type depends on the options JsonRequest reads with.
    /// </summary>
    public sealed class Board
    {
#pragma warning disable CA1051 // read as the JSON names them
        [JsonPropertyName("name")]
        public string? Name;
        [JsonPropertyName("size")]
        public int Size;
        [JsonPropertyName("tags")]
        public List<string>? Tags;
#pragma warning restore CA1051
    }
}
