/*
 * Measures that slow or silent transfers end within their limits, and that the reason given names
 * the limit that ended them. The constructor gives the controller short limits; each test then
 * serves about 30,000 bytes in one of three slow ways through Serve or Reply, and lets the loader
 * run. The same three faults go through a file request, content sync, a dataset and the
 * application data. All but content sync have an older or built-in copy to deliver instead.
 */
using System.Diagnostics;
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// Nothing waits for ever: every download has a stall limit (its request's, else the settings'),
/// a trickle of a byte now and then is no progress, and an overall limit from the data's size
/// holds a transfer that keeps moving to a useful rate; the application data has an overall
/// limit of its own. Against the fault server, by the player's requests and by content sync; the
/// player goes on with the copy it has. (Short limits here; the defaults are 15 s and 30 s.)
/// </summary>
public sealed class DownloadLimitTests : IDisposable
{
    /// <summary>Well past every limit below, well short of the 600 s a download could take before.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(40);

    /// <summary>
    /// For 30,000 bytes the rate of 100000 would allow only 0.3 s, so the minimum of 3 s decides,
    /// and that is the number the failure text shows. The application data has 4 s instead, which
    /// lets the tests tell the two overall limits apart.
    /// </summary>
    private const string Settings = """
        {"stallTimeout": 1.5, "appDataStallTimeout": 1.5, "appDataTimeout": 4, "minimumOverallTimeout": 3, "minimumRate": 100000}
        """;

    private readonly FaultServer _server = new();
    private readonly LoadingWorld _loading;

    public DownloadLimitTests()
    {
        _loading = new LoadingWorld(_server.BaseUrl);
        var settings = ServerSettingsAsset.FromJson(Settings);
        // The JSON holds limits only, so the server address and "pub" have to be applied before
        // the controller gets the settings. The out text becomes the assertion's message if that
        // fails.
        Assert.True(settings.ApplyCommandLine(_server.BaseUrl, "pub", out var error), error);
        _loading.Controller.ServerSettings = settings;
    }

    public void Dispose()
    {
        _loading.Dispose();
        _server.Dispose();
    }

    /// <summary>How the server sends a body of 30 000 bytes, and what the failure says.</summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "silent after a start", "no progress for 1.5 s" },
        { "a byte now and then", "no progress for 1.5 s" },
        { "moving, but slower than its size allows", "The transfer took longer than 3 s" },
    };

    /// <summary>
    /// No timeout is passed, so the limits can only come from the settings. The older copy is
    /// delivered as a success, and the reason is therefore read from TransferError and not from an
    /// error callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_request_without_a_limit_of_its_own_gives_up_and_delivers_the_cached_copy(string fault, string reason)
    {
        var file = Serve("files/notes.bin", fault);
        BothWays.CacheOld(_loading, file, "the older copy"u8.ToArray());
        var clock = Stopwatch.StartNew();
        var request = new GenericFileRequest(file, HandlerType.File);
        DownloadResult? result = null;
        request.RegisterCallbacks(r => result = r);
        request.EnqueueSend();
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);

        Assert.True(clock.Elapsed < Bound, $"took {clock.Elapsed}");
        Assert.Equal("the older copy", File.ReadAllText(result!.FilePath!));
        Assert.Contains(reason, request.TransferError, StringComparison.Ordinal);
        // A transfer that was given up must also remove its partial file.
        Assert.DoesNotContain(_loading.PersistentFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sync has no older copy to fall back on here, so the outcome itself is a failure and carries
    /// the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Content_sync_gives_up_on_the_file_with_the_reason(string fault, string reason)
    {
        var file = Serve("files/notes.bin", fault);
        var clock = Stopwatch.StartNew();
        var outcome = BothWays.BySync(_loading, file);
        Assert.True(clock.Elapsed < Bound, $"took {clock.Elapsed}");
        Assert.False(outcome.Succeeded);
        Assert.Contains(reason, outcome.Said, StringComparison.Ordinal);
    }

    /// <summary>
    /// A dataset is a pair of files. The description downloads well and only the data file is slow,
    /// so the request has to drop the half it already has and deliver the built-in pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_stalled_or_trickling_dataset_gives_way_to_the_built_in_one(string fault, string reason)
    {
        var folder = "sets/pages";
        _server.Reply($"/app/v1-0/pub/{folder}.xml", FaultReply.Ok(TestPackages.Description("a")));
        Serve($"{folder}.dat", fault);
        var builtin = Path.Combine(_loading.Application.Folders.BuiltinDataPath, "sets");
        Directory.CreateDirectory(builtin);
        File.WriteAllBytes(Path.Combine(builtin, "pages.xml"), TestPackages.Description("b"));
        File.WriteAllBytes(Path.Combine(builtin, "pages.dat"), TestPackages.Data("b"));
        // FileSize matters because the overall limit is worked out from it. The definition's path
        // has no extension; ".xml" and ".dat" are the two files served under it.
        var set = new CollectionDefinition { Id = "pages", Name = "pages", CollectionType = "device", DatasetFile = new FileDefinition(folder) { FileVersion = 2, IncludeInBuild = true, FileSize = 30_000 } };
        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();
        string? path = null;
        var request = new TargetSetRequest(set);
        request.RegisterCallbacks(p => path = p);
        request.EnqueueSend();
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);

        Assert.True(clock.Elapsed < Bound, $"took {clock.Elapsed}");
        Assert.Equal(Path.Combine(builtin, "pages.xml"), path);
        Assert.Contains(reason, request.FailureDetail, StringComparison.Ordinal);
    }

    /// <summary>
    /// The ids tell the copies apart: "remote" is on the server, "baked" is built in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Application_data_that_stalls_or_trickles_gives_way_to_the_built_in_copy(string fault, string reason)
    {
        var data = new AppData { Id = "remote" };
        // White space may follow the root element of an XML document, so the padding makes the
        // body big enough to be slow and keeps it valid.
        var body = Encoding.UTF8.GetBytes(DataXml.ToText(data) + new string(' ', 30_000));
        _server.Reply("/app/v1-0/pub/appdata.xml", Reply(body, fault));
        File.WriteAllText(Path.Combine(_loading.Application.Folders.BuiltinDataPath, "appdata.xml"), DataXml.ToText(new AppData { Id = "baked" }));
        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();
        var controller = DataController.Instance;
        controller.GetData();
        _loading.TickUntil(() => controller.IsDataLoaded, dt: null);

        Assert.True(clock.Elapsed < Bound, $"took {clock.Elapsed}");
        Assert.Equal("baked", controller.AppData?.Id);
        // The shared rows carry the 3 s text of ordinary downloads. Application data has its own 4
        // s limit, so that one row needs another text; both stall limits are 1.5 s.
        var expected = fault.StartsWith("moving", StringComparison.Ordinal) ? "The transfer took longer than 4 s" : reason;
        Assert.Contains(log.Lines, l => l.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// One byte every 300 ms is about five bytes within the 1.5 s stall limit and must not count as
    /// progress. 1,100 bytes every 400 ms does count, but 30,000 bytes need 28 chunks, about 11 s,
    /// and so run into the overall limit.
    /// </summary>
    private static FaultReply Reply(byte[] body, string fault) => fault switch
    {
        "silent after a start" => new FaultReply { Body = body, SendBytes = 5_000, Stall = true },
        "a byte now and then" => new FaultReply { Body = body, ChunkBytes = 1, ChunkDelay = TimeSpan.FromMilliseconds(300) },
        _ => new FaultReply { Body = body, ChunkBytes = 1_100, ChunkDelay = TimeSpan.FromMilliseconds(400) },
    };

    private FileDefinition Serve(string path, string fault)
    {
        var body = new byte[30_000];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(body);
        _server.Reply("/app/v1-0/pub/" + path, Reply(body, fault));
        return new FileDefinition(path) { FileVersion = 3, FileSize = body.Length };
    }
}
