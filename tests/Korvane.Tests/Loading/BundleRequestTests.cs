/*
 * Fetches content packages with BundleRequest and checks the object built, the progress reported,
 * and what is left in the cache and preferences. Most tests follow one path: Publish puts package
 * bytes on nginx, Bundle wraps the path in a definition, and Fetch queues the request and runs the
 * loader. Fetching the same path again in a test exercises the cached copy. The nginx server is
 * shared by the whole class while each test has its own LoadingWorld, so Publish makes a new
 * folder each time to keep files and hit counts apart.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>Content package requests against a real nginx, and the faults a misbehaving server gives.</summary>
public sealed class BundleRequestTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public BundleRequestTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void A_package_is_downloaded_cached_and_delivers_its_first_template_inactive_at_the_scene_root()
    {
        var path = Publish(TestPackages.Robot());
        // Counted before the fetch, so the later comparison shows that exactly one root object was
        // added.
        var before = _loading.World.Roots.Count;
        using var log = new LogCapture();

        var (root, error, progress) = Fetch(Bundle(path, version: 4));

        Assert.Null(error);
        Assert.Equal("Robot", root!.Name);
        Assert.False(root.ActiveSelf);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(before + 1, _loading.World.Roots.Count);              // the second template is not built
        Assert.Equal(2f, root.GetComponent<Light>()!.Intensity);
        Assert.NotNull(root.Transform.Find("Badge"));
        Assert.NotNull(root.Transform.Find("Tri"));                         // the model's nodes
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Order gives a sorted copy, so equality means that progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p > 0.75f && p < 1f);                // the model decodes in a frame of its own
        Assert.True(File.Exists(_loading.Cached(path)));
        // The version is stamped under the relative path, the same key a later request uses to
        // decide whether the copy is current.
        Assert.Equal(4, _loading.Preferences.GetInt(path, -1));
        Assert.Contains("[BundleRequest] SendRequest: started pkg", log.Lines);

        // What was built outlives the request, which has closed the package.
        root.SetActive(true);
        _loading.Tick();
        Assert.True(root.ActiveInHierarchy);
    }

    [Fact]
    public void A_package_cached_at_its_latest_version_loads_without_traffic_and_reports_progress_from_three_quarters()
    {
        var path = Publish(TestPackages.Robot());
        Fetch(Bundle(path, version: 1));
        // Read after the first fetch, which had to download; an unchanged count then proves that
        // the second made no request.
        var hits = _nginx.Hits(path);

        var (root, error, progress) = Fetch(Bundle(path, version: 1));

        Assert.Null(error);
        Assert.NotNull(root);
        Assert.Equal(hits, _nginx.Hits(path));
        Assert.Equal(0f, progress[0]);
        // Skips the opening zero reports. The first value after them is 0.75 because the share
        // that belongs to the download is passed over, leaving only the last quarter for building
        // the objects.
        var loadingObjects = progress.SkipWhile(p => p == 0f).ToList();
        Assert.Equal(0.75f, loadingObjects[0]);
        Assert.Equal(1f, loadingObjects[^1]);
        Assert.All(loadingObjects, p => Assert.InRange(p, 0.75f, 1f));
    }

    /// <summary>
    /// Each row holds a package name, its bytes and a fragment of the expected reason. The "huge"
    /// package really holds 16 bytes but declares 0x8000_0000, which is 2,147,483,648, so it must
    /// be refused on the declared size, against a limit of 268,435,456.
    /// </summary>
    public static TheoryData<string, byte[], string> UnsafePackages => new()
    {
        { "climbing", TestPackages.Minimal(("../../evil.txt", "payload"u8.ToArray())), "climbs out of the archive" },
        { "absolute", TestPackages.Minimal(("/tmp/evil.txt", "payload"u8.ToArray())), "absolute name" },
        { "huge", TestPackages.DeclareSize(TestPackages.Minimal(("videos/huge.mp4", new byte[16])), "videos/huge.mp4", 0x8000_0000), "declares 2,147,483,648 bytes, more than the 268,435,456 allowed" },
        { "newer", TestPackages.Package("""{"format": 99, "templates": [{"name": "T", "root": {"name": "T"}}]}"""), "format" },
    };

    [Theory]
    [MemberData(nameof(UnsafePackages))]
    public void An_unsafe_package_is_refused_with_the_reason_and_nothing_is_written_outside_the_cache(string name, byte[] package, string reason)
    {
        var path = Publish(package, name);
        using var log = new LogCapture();

        var (root, error, _) = Fetch(Bundle(path));

        Assert.Null(root);
        // The caller gets only the general error; the particular reason goes to the log, which is
        // checked next.
        Assert.Equal("Download Error", error);
        Assert.Contains(log.Lines, l => l.StartsWith("[GenericFileRequest] ", StringComparison.Ordinal) && l.Contains(" is not usable: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(File.Exists(_loading.Cached(path)));
        // No stamp may be left either, since a stamp is what marks a copy as current.
        Assert.False(_loading.Preferences.HasKey(path));
        var persistent = _loading.Application.Folders.PersistentDataPath;
        // Paths are taken relative to the persistent folder, so a file written elsewhere in the
        // world's folder starts with ".." and fails. Inside it, only prefs.json and finished files
        // under the cache are allowed.
        Assert.All(Directory.GetFiles(_loading.Folder, "*", SearchOption.AllDirectories), f =>
        {
            var relative = Path.GetRelativePath(persistent, f);
            Assert.True(relative == "prefs.json" || (relative.StartsWith("cache/", StringComparison.Ordinal) && !relative.EndsWith(".part", StringComparison.Ordinal)), f);
        });
        Assert.Empty(Directory.GetFiles(_loading.Folder, "evil.txt", SearchOption.AllDirectories));
        // The absolute entry aims at /tmp, outside the world's folder, so the search above would
        // not find it.
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "evil.txt"));
    }

    [Fact]
    public void An_unknown_component_type_is_a_warning_and_the_rest_of_the_template_is_built()
    {
        // The unknown component comes before the Light, so a Light with range 4 proves that
        // reading went on past the skipped one.
        var path = Publish(TestPackages.Package("""
            {"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [
                {"type": "Spinner", "settings": {"speed": 3}}, {"type": "Light", "settings": {"range": 4}}]}}]}
            """));

        // The package is opened on a worker thread, which writes the warning.
        using var log = new LogCapture(anyThread: true);

        var (root, error, _) = Fetch(Bundle(path));

        Assert.Null(error);
        Assert.Equal(4f, root!.GetComponent<Light>()!.Range);
        Assert.Contains(log.Warnings, w => w.StartsWith("[ContentPackage] ", StringComparison.Ordinal) && w.EndsWith("$.templates[0].root.components[0]: unknown component type 'Spinner'; skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_at_hand_is_opened_on_a_worker_thread_so_that_no_frame_waits_for_it()
    {
        var path = Publish(TestPackages.Package("""
            {"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "Spinner"}]}}]}
            """));
        // Fills the cache before the handler is attached, so warnings from this first opening are
        // not counted.
        Fetch(Bundle(path));
        // The test's own thread runs the loader and so its frames; the opening must not be seen on
        // this id.
        var frames = Environment.CurrentManagedThreadId;
        var openedOn = new List<int>();
        void Note(LogEntry e)
        {
            if (e.Text.Contains("unknown component type 'Spinner'", StringComparison.Ordinal))
            {
                // The handler can run on a worker thread while the test thread owns the list, so
                // both sides take the lock.
                lock (openedOn)
                {
                    openedOn.Add(e.ThreadId);
                }
            }
        }

        // The cached copy is delivered as it lies: only the request opens it (and warns of what it holds).
        Log.Message += Note;
        try
        {
            var (root, error, _) = Fetch(Bundle(path));
            Assert.Null(error);
            Assert.Equal("T", root!.Name);
        }
        finally
        {
            // Log.Message is shared by the whole process, so a handler left attached would go on
            // receiving other tests' messages.
            Log.Message -= Note;
        }

        lock (openedOn)
        {
            // Has to be checked as well, because DoesNotContain passes on an empty list.
            Assert.NotEmpty(openedOn);
            Assert.DoesNotContain(frames, openedOn);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_without_a_file_path_is_an_error(bool noFile)
    {
        // Covers a missing file definition and one with an empty path; both give the same error
        // text.
        var bundle = new BundleDefinition { Id = "pkg", AndroidFile = noFile ? null : new FileDefinition(string.Empty) };
        var (root, error, _) = Fetch(bundle);
        Assert.Null(root);
        Assert.Equal(BundleRequest.NoFileFailureText, error);
        Assert.Equal(BaseRequest.UnknownSize, new BundleRequest(new BundleDefinition { AndroidFile = null }).Size);
    }

    [Fact]
    public void A_cached_copy_that_no_longer_opens_fails_the_request_and_is_fetched_again_next_time()
    {
        var path = Publish(TestPackages.Robot());
        Fetch(Bundle(path, version: 2));
        // The damage is done after stamping, so the version still matches and the request trusts
        // the copy until it tries to open it.
        File.WriteAllBytes(_loading.Cached(path), "damaged on disk"u8.ToArray());
        var hits = _nginx.Hits(path);

        var (root, error, _) = Fetch(Bundle(path, version: 2));
        Assert.Null(root);
        Assert.StartsWith("[BundleRequest] Failed to open bundle: ", error, StringComparison.Ordinal);
        // The failing request does not download a replacement itself; the cost is one failed load.
        Assert.Equal(hits, _nginx.Hits(path));

        var (again, _, _) = Fetch(Bundle(path, version: 2));
        Assert.NotNull(again);
        // Exactly one new download: after the failed opening, the stamped copy must no longer
        // count as current.
        Assert.Equal(hits + 1, _nginx.Hits(path));
    }

    [Fact]
    public void A_package_of_no_templates_fails_to_load_its_assets()
    {
        // The package is valid and opens, but there is nothing to build, so the error differs from
        // that of a package that cannot be opened.
        var path = Publish(TestPackages.Package("""{"format": 1, "templates": []}"""));
        var (root, error, _) = Fetch(Bundle(path));
        Assert.Null(root);
        Assert.Equal(BundleRequest.AssetsFailureText, error);
    }

    [Fact]
    public void The_file_downloader_delivers_a_package_as_its_template_object()
    {
        var path = Publish(TestPackages.Robot());
        var downloader = new SceneObject("Downloader").AddComponent<FileDownloader>();
        SceneObject? delivered = null;
        // The listener has to be added before the download starts, or the finished object could be
        // missed.
        downloader.OnDownloadObjectCompleted.AddListener(o => delivered = o);
        downloader.StartDownload(path, HandlerType.Bundle, 1);
        _loading.RunLoader();
        Assert.Equal("Robot", delivered?.Name);
    }

    private static BundleDefinition Bundle(string path, int version = 1, float timeout = 6f) =>
        new() { Id = "pkg", AndroidFile = new FileDefinition(path) { FileVersion = version }, DownloadTimeout = timeout };

    /// <summary>
    /// Returns the relative path, which serves as the server path, the cache path and the
    /// preference key at once.
    /// </summary>
    private string Publish(byte[] package, string name = "package")
    {
        var path = $"bundles/{Guid.NewGuid():N}/{name}.kvpkg";
        _nginx.Publish(path, package);
        return path;
    }

    private (SceneObject? Root, string? Error, List<float> Progress) Fetch(BundleDefinition bundle)
    {
        SceneObject? root = null;
        string? error = null;
        var progress = new List<float>();
        var request = new BundleRequest(bundle);
        // Callbacks are registered before the request is queued, because a request may finish
        // inside EnqueueSend.
        request.RegisterCallbacks(r => root = r, progress.Add, e => error = e);
        request.EnqueueSend();
        _loading.RunLoader();
        // Falls back on the request's own state, so a failure is still reported if the error
        // callback did not run.
        return (root, error ?? (request.IsErrored ? request.Error : null), progress);
    }
}
