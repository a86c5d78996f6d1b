/*
 * Runs file loads and the download action against a real web server. A test publishes bytes on the
 * shared fixture, or leaves them out, then starts a load by path and ticks the loading world until
 * the result shows. The server lives as long as the class, while the loading world is made in the
 * constructor and disposed after each test. Paths carry a fresh Guid, so a file left by one test
 * cannot answer the request of another.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.Content.Actions;

namespace Korvane.Tests.Content;

/// <summary>File behaviours and file downloads by action, against a real server.</summary>
public sealed class FileBehaviourTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public FileBehaviourTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void A_file_loads_into_the_cache_and_then_enables()
    {
        var path = $"files/{Guid.NewGuid():N}/intro.bin";
        _nginx.Publish(path, new byte[50_000]);
        var file = FileBehaviour.Create(new FileDefinition(path) { Name = "Intro", FileVersion = 2 }, null);
        var progress = new List<float>();
        file.OnLoading.AddListener(progress.Add);

        // One call is enough: the enable waits for the load it started, so once IsLoading drops
        // the file is both loaded and enabled.
        file.EnableInstance();
        _loading.TickUntil(() => !file.IsLoading);

        Assert.Equal("Intro (Korvane.File)", file.Name);
        Assert.True(file.IsLoaded && file.IsEnabled && file.IsRunning);
        Assert.Equal(1f, file.LoadingProgress);
        Assert.Equal(0f, progress[0]);
        Assert.True(File.Exists(_loading.Cached(path)));
        Assert.Same(file.Data, file.FileData);
    }

    [Fact]
    public void A_failed_download_unloads_the_file_instead_of_failing_it()
    {
        // Nothing is published at this path, so the request itself goes through and the server has
        // no file to give.
        var file = FileBehaviour.Create(new FileDefinition($"files/{Guid.NewGuid():N}/missing.bin") { Name = "Gone", FileVersion = 1 }, null);
        var unloaded = 0;
        file.OnUnloaded.AddListener(_ => unloaded++);
        using var log = new LogCapture();
        file.EnableInstance();
        _loading.TickUntil(() => !file.IsLoading);
        Assert.Equal(1, unloaded);
        // DidLoadFail stays false because the failure takes the unload route, which also withdraws
        // the pending enable.
        Assert.False(file.DidLoadFail || file.IsLoaded || file.IsEnabling);
        Assert.True(log.Has(LogLevel.Error, "[FileBehaviour] BundleRequest: ERROR: Download Error"));
    }

    [Fact]
    public void The_result_of_a_load_that_was_abandoned_is_not_heard()
    {
        var path = $"files/{Guid.NewGuid():N}/a.bin";
        _nginx.Publish(path, new byte[1000]);
        var file = FileBehaviour.Create(new FileDefinition(path) { FileVersion = 1 }, null);
        var loaded = 0;
        file.OnLoaded.AddListener(_ => loaded++);
        file.LoadInstance();
        // The unload comes before the loader has run, so the result arrives for a load that is no
        // longer wanted. The count must stay 0 here and reach 1, not 2, after the second load.
        file.UnloadInstance();
        _loading.RunLoader();
        Assert.Equal(0, loaded);
        Assert.False(file.IsLoaded);

        file.LoadInstance();
        _loading.RunLoader();
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Download_file_fetches_into_the_cache_and_logs_when_done()
    {
        var path = $"files/{Guid.NewGuid():N}/extra.txt";
        _nginx.Publish(path, "extra"u8.ToArray());
        var probe = Probe("P", On("go", "download_file", path));
        using var log = new LogCapture();
        // The event name picks the override, whose value is the path to fetch.
        probe.HandleEvent("go", null);
        _loading.RunLoader();
        Assert.Equal("extra", File.ReadAllText(_loading.Cached(path)));
        Assert.Contains($"[EngineRuntimeController] DownloadFile complete: {path}", log.Lines);
    }
}
