/*
 * Drives bundle and target set requests against a server that misbehaves on purpose, and checks
 * what the caller receives and what stays in the cache. Each test prepares a reply, queues one
 * request on the world's controller and ticks until the run ends; Serve and FetchBundle do this
 * for packages, while the dataset test builds its own request. Server and world are instance
 * fields, so each case starts with an empty cache, and the server must exist first because the
 * world is built from its address.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>Package and dataset requests when the server fails: errors, never a success carrying nothing; an older copy when there is one.</summary>
public sealed class PackageFaultTests : IDisposable
{
    private static readonly byte[] Package = TestPackages.Robot();

    private readonly FaultServer _server = new();
    private readonly LoadingWorld _loading;

    public PackageFaultTests() => _loading = new LoadingWorld(_server.BaseUrl);

    public void Dispose()
    {
        // The world goes first, so that its loader is stopped before the server it downloads from
        // goes away.
        _loading.Dispose();
        _server.Dispose();
    }

    public static TheoryData<string> Faults => ["404", "500", "stall", "truncated", "html"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_package_download_ends_with_an_error_and_leaves_the_cache_empty(string fault)
    {
        var path = Serve(fault);
        var (root, error) = FetchBundle(path);
        Assert.Null(root);
        Assert.Equal("Download Error", error);
        // Searches the whole cache tree instead of the one expected path, so that a leftover
        // temporary file fails the test as well.
        Assert.DoesNotContain(_loading.PersistentFiles(), f => f.StartsWith("cache", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("500")]
    public void A_failed_download_of_a_newer_revision_delivers_the_older_cached_package(string fault)
    {
        var path = Serve(fault);
        var cached = _loading.Cached(path);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, Package);
        // The integer stored under a file's path is the version of its cached copy. With 1 stored
        // and 2 requested below, the copy is outdated and a download has to be tried first.
        _loading.Preferences.SetInt(path, 1);

        var (root, error) = FetchBundle(path, version: 2);

        Assert.Null(error);
        Assert.Equal("Robot", root!.Name);
        Assert.Equal(Package, File.ReadAllBytes(cached));
        // The stamp has to stay at 1: raised to 2, it would make the old bytes pass for the newer
        // revision.
        Assert.Equal(1, _loading.Preferences.GetInt(path, -1));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("404")]
    public void A_failed_dataset_download_fails_the_set(string fault)
    {
        // The description is served whole, so only the data file can make the set fail.
        _server.Reply("/app/v1-0/pub/sets/pages.xml", FaultReply.Ok(TestPackages.Description("a")));
        var data = TestPackages.Data("a");
        _server.Reply("/app/v1-0/pub/sets/pages.dat", fault == "truncated" ? new FaultReply { Body = data, SendBytes = data.Length / 2 } : FaultReply.Failing(404));
        var request = new TargetSetRequest(new CollectionDefinition { Name = "Pages", DatasetFile = new FileDefinition("sets/pages") { FileVersion = 1 } });
        string? path = null;
        request.RegisterCallbacks(p => path = p);
        request.EnqueueSend();
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);
        Assert.Null(path);
        Assert.Equal(TargetSetRequest.DeviceFailureText, request.Error);
        Assert.False(File.Exists(_loading.Cached("sets/pages.dat")));
    }

    private string Serve(string fault)
    {
        var path = $"bundles/{fault}.kvpkg";
        // The last arm answers successfully with a web page, so that case can only fail through a
        // check of the content, not of the transfer.
        _server.Reply("/app/v1-0/pub/" + path, fault switch
        {
            "404" => FaultReply.Failing(404),
            "500" => FaultReply.Failing(500),
            "stall" => new FaultReply { Body = Package, SendBytes = Package.Length / 2, Stall = true },
            "truncated" => new FaultReply { Body = Package, SendBytes = Package.Length / 2 },
            _ => FaultReply.Ok("<html><body>Sign in to continue</body></html>"u8.ToArray(), "text/html"),
        });
        return path;
    }

    private (SceneObject? Root, string? Error) FetchBundle(string path, int version = 1)
    {
        SceneObject? root = null;
        var request = new BundleRequest(new BundleDefinition { Id = "pkg", AndroidFile = new FileDefinition(path) { FileVersion = version }, DownloadTimeout = 0.3f });
        request.RegisterCallbacks(r => root = r);
        request.EnqueueSend();

        // Frames as long as they really take, so that the stall limit follows the clock.
        _loading.TickUntil(() => !_loading.Controller.IsRunning, dt: null);
        // The error is passed on only when the request is errored, so a null error means the
        // request did not fail.
        return (root, request.IsErrored ? request.Error : null);
    }
}
