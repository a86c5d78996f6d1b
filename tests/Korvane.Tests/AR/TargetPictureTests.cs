/*
 * Checks how targets and target sets fetch their pictures through the loader from an nginx server,
 * and how callers share one download. A test publishes files under a fresh folder, calls
 * LoadImageTexture, which only queues the work and the callback, and then runs the loader to let
 * the download finish. The server is shared by the tests of this class, while each test gets its
 * own LoadingWorld.
 */
using Korvane.AR;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;

namespace Korvane.Tests.AR;

/// <summary>The pictures of targets and target sets for the collection screens, from a real server.</summary>
public sealed class TargetPictureTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public TargetPictureTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void The_small_picture_replaces_every_targets_in_the_path_and_is_fetched_once_for_every_caller()
    {
        // A folder name of its own keeps this test's files and hit counts apart from others on the
        // shared server.
        var folder = Guid.NewGuid().ToString("N");
        // The request is for targets/targets_cat.png, so the word is replaced in the folder and in
        // the file name alike. Only the small file is published; a path with one replacement would
        // fail to download.
        _nginx.Publish($"{folder}/targets_sm/targets_sm_cat.png", TestMedia.Png(4, 2));
        var target = Target($"{folder}/targets/targets_cat.png");
        var got = new List<Texture2D>();

        target.LoadImageTexture(got.Add, small: true);
        // Asked before the loader has run, so this call has to join the pending download; both
        // callbacks then get the same texture.
        target.LoadImageTexture(got.Add, small: true);
        _loading.RunLoader();

        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal("targets_sm_cat.png (Target)", target.ImageTexture!.Name);
        Assert.Equal(1, SettledHits($"{folder}/targets_sm/targets_sm_cat.png"));

        // Asked once it is here: answered at once, without a download.
        Texture2D? later = null;
        target.LoadImageTexture(t => later = t, small: true);
        Assert.Same(target.ImageTexture, later);
        Assert.False(_loading.Controller.IsRunning);
    }

    [Fact]
    public void A_failed_download_is_logged_and_the_next_request_tries_again()
    {
        var folder = Guid.NewGuid().ToString("N");
        // Nothing is published at this path yet, so the first download fails.
        var target = Target($"{folder}/targets/late.png");
        Texture2D? picture = null;
        using var log = new LogCapture();

        target.LoadImageTexture(t => picture = t, small: false);
        _loading.RunLoader();
        Assert.Null(picture);
        Assert.True(log.Has(LogLevel.Error, $"[TargetBehaviour] LoadImageTexture: ERROR: Download Error Name: {target.Name}"));

        // The waiting caller is answered by the retry.
        _nginx.Publish($"{folder}/targets/late.png", TestMedia.Png(2, 2));
        // Passes no callback of its own: the null must be tolerated, and the callback kept from
        // the failed attempt is the one that fills picture.
        target.LoadImageTexture(null!, small: false);
        _loading.RunLoader();
        Assert.NotNull(picture);
        Assert.Contains($"[TargetBehaviour] LoadImageTexture: SUCCESS: Name: {target.Name}", log.Lines);
    }

    [Fact]
    public void A_set_picture_is_named_after_the_set_and_its_failure_logged_as_the_sets()
    {
        var folder = Guid.NewGuid().ToString("N");
        _nginx.Publish($"{folder}/targets/pages.png", TestMedia.Png(2, 2));
        var set = TargetSetBehaviour.Create(new CollectionDefinition { Id = "pages", ImageFile = new FileDefinition($"{folder}/targets/pages.png") { FileVersion = 1 } }, null);
        var broken = TargetSetBehaviour.Create(new CollectionDefinition { Id = "gone", ImageFile = new FileDefinition($"{folder}/targets/gone.png") { FileVersion = 1 } }, null);
        Texture2D? picture = null;
        using var log = new LogCapture();

        set.LoadImageTexture(t => picture = t, small: false);
        broken.LoadImageTexture(_ => { }, small: false);
        _loading.RunLoader();

        Assert.Equal("pages.png (TargetSet)", picture!.Name);
        // Success is logged under the target's tag even for a set; only the failure below carries
        // the set's own tag.
        Assert.Contains($"[TargetBehaviour] LoadImageTexture: SUCCESS: Name: {set.Name}", log.Lines);
        Assert.True(log.Has(LogLevel.Error, "[TargetSetBehaviour] LoadImageTexture: ERROR: Download Error"));
    }

    /// <summary>
    /// Covers both ways of having no picture, an empty path and a null ImageFile; neither may start
    /// the loader.
    /// </summary>
    [Fact]
    public void A_target_without_a_picture_asks_for_nothing()
    {
        Target(string.Empty).LoadImageTexture(_ => { }, small: true);
        TargetBehaviour.Create(new TargetDefinition { Id = "bare", ImageFile = null }, null).LoadImageTexture(_ => { }, small: false);
        Assert.False(_loading.Controller.IsRunning);
    }

    /// <summary>The hits of a path once nginx has logged the first (it logs after the answer has gone out).</summary>
    private int SettledHits(string path)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Looks every 20 ms for at most 5 seconds. If no hit is ever logged it returns 0, so the
        // caller's assertion fails and the test does not hang.
        while (_nginx.Hits(path) == 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
        }

        return _nginx.Hits(path);
    }

    private static TargetBehaviour Target(string picture) =>
        TargetBehaviour.Create(new TargetDefinition { Id = "cat", Name = "cat", ImageFile = new FileDefinition(picture) { FileVersion = 1 } }, null);
}
