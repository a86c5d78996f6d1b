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
    private readonly NginxFixture nginx;
    private readonly List<IDisposable> owned = [];

    public DataControllerTests(NginxFixture nginx) => this.nginx = nginx;

    public void Dispose()
    {
        foreach (var o in owned)
        {
            o.Dispose();
        }
    }

    [Fact]
    public void The_server_copy_wins_and_progress_passes_one_half_between_the_reads()
    {
        var mode = Mode();
        nginx.Publish("appdata.xml", Document("remote"), mode);
        var loading = World(nginx.Server.BaseUrl, mode);
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("remote", run.Finished.Single()?.id);
        Assert.Equal("remote", run.Controller.appData?.id);
        Assert.Equal("baked", run.Controller.BakedAppData?.id);
        Assert.Equal(0, run.Failed);
        Assert.False(run.Controller.DidLoadFail);

        // Each read takes at least a second: the built-in one fills the first half, the server's the second.
        Assert.Equal(1f, run.Progress[^1]);
        Assert.Contains(0.5f, run.Progress);
        Assert.Contains(run.Progress, p => p is > 0f and < 0.5f);
        Assert.Contains(run.Progress, p => p is > 0.5f and < 1f);
        Assert.Equal(run.Progress.Order(), run.Progress);
        Assert.Contains(run.Log.Lines, l => l == "[DataController] GetDataRoutine. DataName appdata.xml");
        Assert.Contains(run.Log.Lines, l => l == "[DataController] Baked DataRequest: SUCCESS baked");
        Assert.Contains(run.Log.Lines, l => l == "[DataController] Remote DataRequest: SUCCESS remote");
    }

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
        var url = fault == "stopped" ? StoppedServer() : nginx.Server.BaseUrl;
        nginx.Publish("appdata.xml", Encoding.UTF8.GetBytes("<AppData><scenes>"), mode);
        var loading = World(url, mode);
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.id);
        Assert.Equal(1, run.Failed);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "[DataController] Remote DataRequest: ERROR: " + error);
        Assert.DoesNotContain(loading.PersistentFiles(), f => f.StartsWith("cache", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_content_server_the_built_in_copy_is_used_and_said_once_as_information()
    {
        var loading = World(null, Mode());
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.id);
        Assert.Equal(0, run.Failed);
        Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Info && e.Text == "[DataController] No content server is configured: the built-in data is used");
        Assert.DoesNotContain(run.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_server_that_stops_sending_gives_way_to_the_built_in_copy_after_the_stall_time_out()
    {
        using var server = new FaultServer();
        var body = Document("remote");
        server.Reply("/app/v1-0/pub/appdata.xml", new FaultReply { Body = body, SendBytes = 20, Stall = true });
        var loading = World(server.BaseUrl, "pub");
        Builtin(loading, Document("baked"));
        var run = Read(loading);

        Assert.Equal("baked", run.Finished.Single()?.id);
        Assert.Equal(1, run.Failed);

        // Two reads of at least a second each, then fifteen seconds without a byte.
        Assert.InRange(loading.World.Time.Elapsed, 16.0, 20.0);
    }

    [Fact]
    public void Neither_copy_readable_fails_twice_and_finishes_with_nothing()
    {
        var loading = World(StoppedServer(), "pub");
        var run = Read(loading);

        Assert.Null(run.Finished.Single());
        Assert.Equal(2, run.Failed);
        Assert.True(run.Controller.DidLoadFail);
        Assert.True(run.Controller.IsDataLoaded);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[DataController] Baked DataRequest: ERROR: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_read_replaces_the_first()
    {
        var mode = Mode();
        nginx.Publish("appdata.xml", Document("first"), mode);
        var loading = World(nginx.Server.BaseUrl, mode);
        var controller = DataController.Instance;
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);
        Assert.Equal("first", controller.appData?.id);

        nginx.Publish("appdata.xml", Document("second"), mode);
        controller.GetData();
        Assert.False(controller.IsDataLoaded);
        Assert.Null(controller.appData);
        loading.TickUntil(() => controller.IsDataLoaded);
        Assert.Equal("second", controller.appData?.id);
    }

    [Theory]
    [InlineData("built-in read", 1)]
    [InlineData("server read", 2)]
    public void A_read_asked_for_while_one_runs_replaces_it_and_the_first_reports_nothing(string abandonedDuring, int serverReads)
    {
        const string path = "/app/v1-0/pub/appdata.xml";
        using var server = new FaultServer();
        server.Reply(path, new FaultReply { Body = Document("stale"), SendBytes = 20, Stall = true });
        var loading = World(server.BaseUrl, "pub");
        // A short stall limit: the given-up read's stalled transfer ends sooner.
        var settings = ServerSettingsAsset.FromJson("""{ "appDataStallTimeout": 5 }""");
        Assert.True(settings.ApplyCommandLine(server.BaseUrl, "pub", out _));
        loading.Controller.serverSettings = settings;
        Builtin(loading, Document("baked"));
        var controller = DataController.Instance;
        var finished = new List<AppData?>();
        var failed = 0;
        controller.onGetDataFinished.AddListener(finished.Add);
        controller.onGetDataFailed.AddListener(() => failed++);

        controller.GetData();
        if (abandonedDuring == "server read")
        {
            // The first read's server transfer has begun and stalls.
            loading.TickUntil(() => server.Requests.Any(r => r.Path.StartsWith(path, StringComparison.Ordinal)));
        }

        server.Reply(path, FaultReply.Ok(Document("remote")));
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);
        loading.Tick(30);

        Assert.Equal("remote", Assert.Single(finished)?.id);
        Assert.Equal(0, failed);
        Assert.Equal("remote", controller.appData?.id);
        Assert.Equal("baked", controller.BakedAppData?.id);

        // Given up before its server read, the first never asks; given up during it, its stalled
        // transfer ends on its own and the new read fetches a copy of its own.
        Assert.Equal(serverReads, server.Requests.Count(r => r.Path.StartsWith(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void Built_in_versions_come_from_files_that_shipped()
    {
        var baked = new AppData { id = "baked" };
        var first = new CollectionDefinition { id = "set1", datasetFile = new FileDefinition("sets/set1.xml") { fileVersion = 4, includeInBuild = true } };
        first.targets.Add(new TargetDefinition { id = "t1", imageFile = new FileDefinition("t/t1.png") { fileVersion = 2 } });
        var second = new CollectionDefinition { id = "set2", datasetFile = new FileDefinition("sets/set2.xml") { fileVersion = 5 } };
        second.targets.Add(new TargetDefinition { id = "t1", imageFile = new FileDefinition("t/t1.png") { fileVersion = 3, includeInBuild = true } });
        baked.collections.Add(first);
        baked.collections.Add(second);
        baked.bundles.Add(new BundleDefinition { id = "b1", androidFile = new FileDefinition("p/b1.kvpkg") { fileVersion = 7, includeInBuild = true } });
        baked.bundles.Add(new BundleDefinition { id = "b2", androidFile = null });

        var loading = World(null, "pub");
        Builtin(loading, Encoding.UTF8.GetBytes(DataXml.ToText(baked)));
        var controller = Read(loading).Controller;

        Assert.Equal(4, controller.GetBakedTargetSetVersion(new CollectionDefinition { id = "set1" }));
        Assert.Equal(-1, controller.GetBakedTargetSetVersion(new CollectionDefinition { id = "set2" }));
        Assert.Equal(-1, controller.GetBakedTargetSetVersion(new CollectionDefinition { id = "elsewhere" }));
        Assert.Equal(3, controller.GetBakedTargetVersion(new TargetDefinition { id = "t1" }));
        Assert.Equal(-1, controller.GetBakedTargetVersion(new TargetDefinition { id = "t9" }));
        Assert.Equal(7, controller.GetBakedBundleVersion(new BundleDefinition { id = "b1" }));
        Assert.Equal(-1, controller.GetBakedBundleVersion(new BundleDefinition { id = "b2" }));
        Assert.Equal(-1, controller.GetBakedBundleVersion(new BundleDefinition()));

        // Look-ups read the data in use, here the built-in copy; a target is the first of its id.
        Assert.Equal(2, controller.GetTargetDefinition("t1")!.imageFile!.fileVersion);
        Assert.Equal("set2", controller.GetTargetSetDefinition("set2")?.id);
        Assert.Null(controller.GetBundleDefinition(null));
    }

    // Tests of one class run one after another, so each can publish its own document in the one folder.
    private static string Mode() => "pub";

    private static byte[] Document(string id)
    {
        var data = new AppData { id = id };
        data.scenes.Add(new SceneDefinition { id = id + "_scene" });
        return Encoding.UTF8.GetBytes(DataXml.ToText(data));
    }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    private static string StoppedServer()
    {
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
        var run = new Run(controller, log);
        controller.onGetDataProgress.AddListener(run.Progress.Add);
        controller.onGetDataFinished.AddListener(run.Finished.Add);
        controller.onGetDataFailed.AddListener(() => run.Failed++);
        controller.GetData();
        loading.TickUntil(() => controller.IsDataLoaded);
        log.Dispose();
        return run;
    }

    private LoadingWorld World(string? url, string mode)
    {
        var loading = new LoadingWorld(url, mode);
        owned.Add(loading);
        return loading;
    }

    private sealed class Run(DataController controller, LogCapture log)
    {
        public DataController Controller { get; } = controller;

        public LogCapture Log { get; } = log;

        public List<float> Progress { get; } = [];

        public List<AppData?> Finished { get; } = [];

        public int Failed { get; set; }
    }
}
