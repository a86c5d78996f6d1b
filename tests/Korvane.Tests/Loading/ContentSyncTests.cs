/*
 * Runs content sync against a local nginx and checks which files it lists, fetches, keeps and
 * reports. Sample builds the application data, Publish puts the bodies on the server under an
 * environment name, and LoadingWorld supplies the client side whose cache the assertions read. The
 * nginx fixture is shared by the tests of the class, so what one test publishes is still there for
 * the next; the tests that publish use different environments.
 */
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// xUnit makes a new instance of this class for each test but hands every one of them the same
/// fixture.
/// </summary>
public sealed class ContentSyncTests : IClassFixture<NginxFixture>
{
    private readonly NginxFixture _nginx;

    public ContentSyncTests(NginxFixture nginx) => _nginx = nginx;

    [Fact]
    public void Every_listed_file_counts_once_and_data_sets_bring_their_parts()
    {
        // Sample names intro.bin twice and leaves one picture without a path. The list drops the
        // repeat and the empty entry, and it gives collections before bundles although Sample adds
        // the cloud collection last.
        var files = ContentSync.ListFiles(Sample("list"));
        Assert.Equal(
            ["list/intro.bin", "list/scene.png", "list/set.xml", "list/set.dat", "list/target.png", "list/cloud.xml", "list/package.kvpkg"],
            files.Select(f => f.FilePath));
        // The prefix picks set.xml and set.dat, which both take version 7 from the one dataset
        // entry in the data.
        Assert.All(files.Where(f => f.FilePath!.StartsWith("list/set", StringComparison.Ordinal)), f => Assert.Equal(7, f.FileVersion));
    }

    [Fact]
    public void A_sync_fetches_what_is_missing_reports_what_failed_and_then_finds_everything_current()
    {
        var data = Sample("sync");
        _nginx.Publish("appdata.xml", Encoding.UTF8.GetBytes(DataXml.ToText(data)), "test");
        var published = new Dictionary<string, byte[]>();
        // The package is held back on purpose, so that the first run has one file that the server
        // answers with 404.
        foreach (var file in ContentSync.ListFiles(data).Where(f => f.FilePath != "sync/package.kvpkg"))
        {
            // Bodies must suit their extension, because a download that does not read as its file
            // type counts as a failure.
            published[file.FilePath!] = Sound(file.FilePath!);
            _nginx.Publish(file.FilePath!, published[file.FilePath!], "test");
        }

        using var loading = new LoadingWorld(_nginx.Server.BaseUrl, "test");
        var first = new ContentSync(loading.World).Run(TimeSpan.FromSeconds(60));
        Assert.Equal(["sync/package.kvpkg"], first.Failed.Select(f => f.FilePath));
        Assert.Contains("404", first.Failed[0].Reason, StringComparison.Ordinal);
        // Six published files and appdata.xml make seven; the missing package does not stop the
        // others.
        Assert.Equal(7, first.Downloaded.Count);
        Assert.Empty(first.Current);
        Assert.Equal(published["sync/set.dat"], File.ReadAllBytes(loading.Cached("sync/set.dat")));

        _nginx.Publish("sync/package.kvpkg", MinimalPackage(), "test");
        // Taken before the second run, so that Skip below leaves only the requests which that run
        // makes.
        var before = _nginx.Server.RequestedPaths().Count;
        var second = new ContentSync(loading.World).Run(TimeSpan.FromSeconds(60));
        Assert.True(second.Succeeded, string.Join("; ", second.Failed));
        Assert.Equal(6, second.Current.Count);
        // The application data is fetched again on each run, while the six files cached by the
        // first run cause no request at all. Together that gives the 2 and 6 of the summary text.
        Assert.Equal(["appdata.xml", "sync/package.kvpkg"], second.Downloaded);
        Assert.Equal(["/app/v1-0/test/appdata.xml", "/app/v1-0/test/sync/package.kvpkg"], _nginx.Server.RequestedPaths().Skip(before));
        Assert.Equal("downloaded: 2, already current: 6, failed: 0", second.ToString());
    }

    [Fact]
    public void A_package_that_does_not_open_is_a_failure_and_is_not_cached()
    {
        // The HTML body is served as an ordinary successful answer, so the transfer itself works
        // and the failure can only come from trying to open the package.
        var data = new AppData();
        data.Bundles.Add(new BundleDefinition { Id = "b", AndroidFile = new FileDefinition("bad/package.kvpkg") { FileVersion = 1 } });
        _nginx.Publish("appdata.xml", Encoding.UTF8.GetBytes(DataXml.ToText(data)), "dev");
        _nginx.Publish("bad/package.kvpkg", "<html>not a package</html>"u8.ToArray(), "dev");
        using var loading = new LoadingWorld(_nginx.Server.BaseUrl, "dev");
        var summary = new ContentSync(loading.World).Run(TimeSpan.FromSeconds(60));
        Assert.Equal(["bad/package.kvpkg"], summary.Failed.Select(f => f.FilePath));
        Assert.False(File.Exists(loading.Cached("bad/package.kvpkg")));
    }

    [Fact]
    public void Without_application_data_the_sync_fails_with_the_reason()
    {
        using var loading = new LoadingWorld(_nginx.Server.BaseUrl, "pub");
        // The settings are replaced before the run with a base address under which nothing is
        // published, so the request for appdata.xml itself fails and is the single entry in the
        // summary.
        loading.Controller.ServerSettings = new ServerSettingsAsset();
        Assert.True(loading.Controller.ServerSettings.ApplyCommandLine(_nginx.Server.BaseUrl + "/nothing", "pub", out _));
        var summary = new ContentSync(loading.World).Run(TimeSpan.FromSeconds(60));
        Assert.Equal("appdata.xml", summary.Failed.Single().FilePath);
        Assert.Equal("Download Error", summary.Failed[0].Reason);
    }

    private static AppData Sample(string folder)
    {
        var data = new AppData();
        data.Files.Add(new FileDefinition($"{folder}/intro.bin") { Id = "f1", FileVersion = 2 });
        // Same path and version under another Id: files are told apart by path, not by Id.
        data.Files.Add(new FileDefinition($"{folder}/intro.bin") { Id = "f1-again", FileVersion = 2 });
        data.Scenes.Add(new SceneDefinition { Id = "s1", ImageFile = new FileDefinition($"{folder}/scene.png") { FileVersion = 1 } });
        // The ImageFile without a path stands for a picture that was never set and must not appear
        // in the list.
        var set = new CollectionDefinition { Id = "c1", CollectionType = "device", DatasetFile = new FileDefinition($"{folder}/set.xml") { FileVersion = 7 }, ImageFile = new FileDefinition() };
        set.Targets.Add(new TargetDefinition { Id = "t1", ImageFile = new FileDefinition($"{folder}/target.png") { FileVersion = 1 } });
        data.Collections.Add(set);
        // Only the Android package is expected in the list; the iOS path is there to show that it
        // stays out.
        data.Bundles.Add(new BundleDefinition { Id = "b1", AndroidFile = new FileDefinition($"{folder}/package.kvpkg") { FileVersion = 1 }, IosFile = new FileDefinition($"{folder}/ios.kvpkg") });
        // A cloud dataset brings its .xml alone, a device dataset the .xml and the .dat. The path
        // here has no extension, unlike set.xml above, and the list still ends in cloud.xml.
        data.Collections.Add(new CollectionDefinition { Id = "c2", CollectionType = "cloud", DatasetFile = new FileDefinition($"{folder}/cloud") { FileVersion = 1 } });
        return data;
    }

    /// <summary>A sound body for a listed file: a picture, a dataset's description or data file, or any bytes.</summary>
    internal static byte[] Sound(string path) => Path.GetExtension(path) switch
    {
        ".png" => TestMedia.Png(2, 2),
        ".xml" => TestPackages.Description("a"),
        ".dat" => TestPackages.Data("a"),
        _ => Encoding.UTF8.GetBytes("content of " + path),
    };

    /// <summary>The smallest package that opens: a manifest with one template.</summary>
    private static byte[] MinimalPackage()
    {
        var stream = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var manifest = zip.CreateEntry("manifest.json").Open();
            manifest.Write("""{"format": 1, "templates": [{"name": "T", "root": {"name": "T"}}]}"""u8);
        }

        // Read only after the archive is disposed, because ZipArchive in Create mode writes its
        // central directory on disposal; bytes taken earlier would not open as a zip.
        return stream.ToArray();
    }
}
