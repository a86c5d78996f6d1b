/*
 * Runs the data controller's read against working, broken, stalled and absent servers, and checks
 * which copy ends up in use, which events fire and what is logged. Most tests take one path: World
 * creates a loading world for an address and mode, Builtin writes the built-in file, and Read
 * attaches listeners, starts GetData, ticks until the data is loaded and returns a Run holding
 * what was recorded. Tests that need two reads drive the controller themselves. The nginx server
 * belongs to the class fixture and outlives each test, while the worlds are disposed after every
 * one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Tests.Loading;

namespace Korvane.Tests.Data;

/// <summary>The application data read: the server's copy when it is readable, otherwise the built-in one.</summary>
public sealed class DataControllerTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    /// <summary>
    /// World adds each loading world here, so a test can use one without a using statement; xUnit
    /// calls Dispose after each test.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public DataControllerTests(NginxFixture nginx) => _nginx = nginx;

    public void Dispose()
    {
        foreach (var o in _owned)
        {
            o.Dispose();
        }
    }

    [Fact]
    public void The_server_copy_wins_and_progress_passes_one_half_between_the_reads()
    {
        var mode = Mode();
        _nginx.Publish("appdata.xml", Document("remote"), mode);
        var loading = World(_nginx.Server.BaseUrl, mode);
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        // The controller keeps both copies: AppData is the one in use, and BakedAppData stays
        // available beside it even when the server's copy wins.
        Assert.Equal("remote", run.Finished.Single()?.Id);
        Assert.Equal("remote", run.Controller.AppData?.Id);
        Assert.Equal("baked", run.Controller.BakedAppData?.Id);
        Assert.Equal(0, run.Failed);
        Assert.False(run.Controller.DidLoadFail);

        // Each read takes at least a second: the built-in one fills the first half, the server's the second.
        Assert.Equal(1f, run.Progress[^1]);
        Assert.Contains(0.5f, run.Progress);
        Assert.Contains(run.Progress, p => p is > 0f and < 0.5f);
        Assert.Contains(run.Progress, p => p is > 0.5f and < 1f);
        // Comparing the list with its own sorted form proves that progress never goes back;
        // repeated values are allowed.
        Assert.Equal(run.Progress.Order(), run.Progress);
        Assert.Contains(run.Log.Lines, l => l == "[DataController] GetDataRoutine. DataName appdata.xml");
        Assert.Contains(run.Log.Lines, l => l == "[DataController] Baked DataRequest: SUCCESS baked");
        Assert.Contains(run.Log.Lines, l => l == "[DataController] Remote DataRequest: SUCCESS remote");
    }

    /// <summary>
    /// Each row names a fault and the exact text expected after "ERROR: ". For the unreadable
    /// document that text ends with the body itself, so it must match the bytes published in the
    /// test.
    /// </summary>
    public static TheoryData<string, string> ServerFaults() => new()
    {
        { "stopped", "Download Error" },
        { "not xml", "Deserialization Error:\n<AppData><scenes>" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void Without_a_readable_server_copy_the_built_in_one_is_used(string fault, string error)
    {
        var mode = Mode();
        var url = fault == "stopped" ? StoppedServer() : _nginx.Server.BaseUrl;
        // Also published in the "stopped" case, where it plays no part because that world points
        // at another port.
        _nginx.Publish("appdata.xml", Encoding.UTF8.GetBytes("<AppData><scenes>"), mode);
        var loading = World(url, mode);
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.Id);
        // One failure, for the server's copy; the built-in read succeeds and so adds none.
        Assert.Equal(1, run.Failed);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "[DataController] Remote DataRequest: ERROR: " + error);
        // The download of the unreadable document completes, yet nothing of it may be left in the
        // cache folder.
        Assert.DoesNotContain(loading.PersistentFiles(), f => f.StartsWith("cache", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_content_server_the_built_in_copy_is_used_and_said_once_as_information()
    {
        var loading = World(null, Mode());
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.Id);
        // Having no server configured is a valid set-up and not a failed read, so the failure
        // event stays silent and, as checked below, nothing is logged at warning level or above.
        Assert.Equal(0, run.Failed);
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Info && e.Text == "[DataController] No content server is configured: the built-in data is used");
        Assert.DoesNotContain(run.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_server_that_stops_sending_gives_way_to_the_built_in_copy_after_the_stall_time_out()
    {
        using var server = new FaultServer();
        var body = Document("remote");
        // Twenty bytes arrive and then nothing more, so the read can end only through the stall
        // time-out. The elapsed time is checked from 16 seconds: one for the built-in read plus
        // fifteen of silence, with the room up to 20 covering the server read's own minimum and
        // frame overhead.
        server.Reply("/app/v1-0/pub/appdata.xml", new FaultReply { Body = body, SendBytes = 20, Stall = true });
        var loading = World(server.BaseUrl, "pub");
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.Id);
        Assert.Equal(1, run.Failed);

        // Two reads of at least a second each, then fifteen seconds without a byte.
        Assert.InRange(loading.World.Time.Elapsed, 16.0, 20.0);
    }

    [Fact]
    public void Neither_copy_readable_fails_twice_and_finishes_with_nothing()
    {
        // Builtin is not called and nothing listens at the address, so each of the two copies
        // fails once.
        var loading = World(StoppedServer(), "pub");
        var run = Read(loading);

        Assert.Null(run.Finished.Single());
        Assert.Equal(2, run.Failed);
        Assert.True(run.Controller.DidLoadFail);
        // IsDataLoaded means that the read is over, not that there is data. Read waits on it, so
        // it has to become true after a total failure too; DidLoadFail tells the two apart.
        Assert.True(run.Controller.IsDataLoaded);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[DataController] Baked DataRequest: ERROR: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_read_replaces_the_first()
    {
        var mode = Mode();
        _nginx.Publish("appdata.xml", Document("first"), mode);
        // No built-in copy is written in this test, so both ids can come only from the server.
        var loading = World(_nginx.Server.BaseUrl, mode);
        var controller = DataController.Instance;
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);
        Assert.Equal("first", controller.AppData?.Id);

        _nginx.Publish("appdata.xml", Document("second"), mode);
        controller.GetData();
        // GetData must clear the previous result at once, before any tick. Otherwise the wait
        // below would end immediately on the first read's flag and the test would see the old
        // data.
        Assert.False(controller.IsDataLoaded);
        Assert.Null(controller.AppData);
        loading.TickUntil(() => controller.IsDataLoaded);
        Assert.Equal("second", controller.AppData?.Id);
    }

    [Theory]
    [InlineData("built-in read", 1)]
    [InlineData("server read", 2)]
    public void A_read_asked_for_while_one_runs_replaces_it_and_the_first_reports_nothing(string abandonedDuring, int serverReads)
    {
        const string Path = "/app/v1-0/pub/appdata.xml";
        using var server = new FaultServer();
        // The first answer carries the id "stale" and never completes. If the abandoned read's
        // document ever got through, the id would show it.
        server.Reply(Path, new FaultReply { Body = Document("stale"), SendBytes = 20, Stall = true });
        var loading = World(server.BaseUrl, "pub");
        // A short stall limit: the given-up read's stalled transfer ends sooner.
        var settings = ServerSettingsAsset.FromJson("""{ "appDataStallTimeout": 5 }""");
        Assert.True(settings.ApplyCommandLine(server.BaseUrl, "pub", out _));
        loading.Controller.ServerSettings = settings;
        Builtin(loading, Document("baked"));
        var controller = DataController.Instance;
        // The listeners are attached once and span both reads, so anything the abandoned read
        // reported would appear in these same collections.
        var finished = new List<AppData?>();
        var failed = 0;
        controller.OnGetDataFinished.AddListener(finished.Add);
        controller.OnGetDataFailed.AddListener(() => failed++);

        controller.GetData();
        // In the other case GetData is called twice with no tick in between, so the first read is
        // replaced before it can ask the server for anything.
        if (abandonedDuring == "server read")
        {
            // The first read's server transfer has begun and stalls.
            loading.TickUntil(() => server.Requests.Any(r => r.Path.StartsWith(Path, StringComparison.Ordinal)), dt: null);
        }

        // The good answer must be in place before the second GetData. The transfer that has
        // already begun keeps its stalled reply, and the new read gets this one.
        server.Reply(Path, FaultReply.Ok(Document("remote")));
        controller.GetData();
        // Frames as long as they really take: the stall limit is counted in frame time, and a loaded
        // machine's answer must not look like a stall of short frames.
        loading.TickUntil(() => controller.IsDataLoaded, dt: null);
        // Thirty more frames give the abandoned read a chance to report late; the single finished
        // entry and the zero failures below are only convincing after this wait.
        loading.Tick(30);

        Assert.Equal("remote", Assert.Single(finished)?.Id);
        Assert.Equal(0, failed);
        Assert.Equal("remote", controller.AppData?.Id);
        Assert.Equal("baked", controller.BakedAppData?.Id);

        // Given up before its server read, the first never asks; given up during it, its stalled
        // transfer ends on its own and the new read fetches a copy of its own.
        Assert.Equal(serverReads, server.Requests.Count(r => r.Path.StartsWith(Path, StringComparison.Ordinal)));
    }

    [Fact]
    public void Built_in_versions_come_from_files_that_shipped()
    {
        // Target "t1" stands in both sets on purpose: version 2 in the first is not marked for the
        // build, version 3 in the second is. The built-in version look-up must skip the first and
        // give 3, while the plain definition look-up gives the first, version 2.
        var baked = new AppData { Id = "baked" };
        var first = new CollectionDefinition { Id = "set1", DatasetFile = new FileDefinition("sets/set1.xml") { FileVersion = 4, IncludeInBuild = true } };
        first.Targets.Add(new TargetDefinition { Id = "t1", ImageFile = new FileDefinition("t/t1.png") { FileVersion = 2 } });
        var second = new CollectionDefinition { Id = "set2", DatasetFile = new FileDefinition("sets/set2.xml") { FileVersion = 5 } };
        second.Targets.Add(new TargetDefinition { Id = "t1", ImageFile = new FileDefinition("t/t1.png") { FileVersion = 3, IncludeInBuild = true } });
        baked.Collections.Add(first);
        baked.Collections.Add(second);
        baked.Bundles.Add(new BundleDefinition { Id = "b1", AndroidFile = new FileDefinition("p/b1.kvpkg") { FileVersion = 7, IncludeInBuild = true } });
        baked.Bundles.Add(new BundleDefinition { Id = "b2", AndroidFile = null });

        var loading = World(null, "pub");
        Builtin(loading, Encoding.UTF8.GetBytes(DataXml.ToText(baked)));
        var controller = Read(loading).Controller;

        // The arguments carry only an id, so the version must come from the built-in data and not
        // from the object passed in. The answer is -1 when the file was not included (set2), when
        // the id is unknown, when there is no file (b2) and when the id is missing.
        Assert.Equal(4, controller.GetBakedTargetSetVersion(new CollectionDefinition { Id = "set1" }));
        Assert.Equal(-1, controller.GetBakedTargetSetVersion(new CollectionDefinition { Id = "set2" }));
        Assert.Equal(-1, controller.GetBakedTargetSetVersion(new CollectionDefinition { Id = "elsewhere" }));
        Assert.Equal(3, controller.GetBakedTargetVersion(new TargetDefinition { Id = "t1" }));
        Assert.Equal(-1, controller.GetBakedTargetVersion(new TargetDefinition { Id = "t9" }));
        Assert.Equal(7, controller.GetBakedBundleVersion(new BundleDefinition { Id = "b1" }));
        Assert.Equal(-1, controller.GetBakedBundleVersion(new BundleDefinition { Id = "b2" }));
        Assert.Equal(-1, controller.GetBakedBundleVersion(new BundleDefinition()));

        // Look-ups read the data in use, here the built-in copy; a target is the first of its id.
        Assert.Equal(2, controller.GetTargetDefinition("t1")!.ImageFile!.FileVersion);
        Assert.Equal("set2", controller.GetTargetSetDefinition("set2")?.Id);
        Assert.Null(controller.GetBundleDefinition(null));
    }

    // Tests of one class run one after another, so each can publish its own document in the one folder.
    private static string Mode() => "pub";

    private static byte[] Document(string id)
    {
        var data = new AppData { Id = id };
        data.Scenes.Add(new SceneDefinition { Id = id + "_scene" });
        return Encoding.UTF8.GetBytes(DataXml.ToText(data));
    }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    private static string StoppedServer()
    {
        // Port 0 lets the system pick a free port, and the real number can be read only after
        // Start. Stopping the listener leaves an address that refuses connections.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private static void Builtin(LoadingWorld loading, byte[] document) =>
        File.WriteAllBytes(Path.Combine(loading.Application.Folders.BuiltinDataPath, "appdata.xml"), document);

    private static Run Read(LoadingWorld loading)
    {
        var log = new LogCapture();
        var controller = DataController.Instance;
        // The run exists before the listeners because they write into it, and they are attached
        // before GetData so that no early event is missed.
        var run = new Run(controller, log);
        controller.OnGetDataProgress.AddListener(run.Progress.Add);
        controller.OnGetDataFinished.AddListener(run.Finished.Add);
        controller.OnGetDataFailed.AddListener(() => run.Failed++);
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);
        // Ends the capture once the read is over; the tests examine the recorded entries
        // afterwards through the returned run.
        log.Dispose();
        return run;
    }

    /// <summary>
    /// The mode has to be the one the document was published under, since it forms part of the path
    /// that is requested.
    /// </summary>
    private LoadingWorld World(string? url, string mode)
    {
        var loading = new LoadingWorld(url, mode);
        _owned.Add(loading);
        return loading;
    }

    /// <summary>
    /// What one read reported. The lists keep the order in which the events fired, which the
    /// progress checks depend on, and Finished holds a null entry when neither copy was readable.
    /// </summary>
    private sealed class Run(DataController controller, LogCapture log)
    {
        public DataController Controller { get; } = controller;

        public LogCapture Log { get; } = log;

        public List<float> Progress { get; } = [];

        public List<AppData?> Finished { get; } = [];

        public int Failed { get; set; }
    }
}
