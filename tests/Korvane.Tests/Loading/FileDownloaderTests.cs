/*
 * Checks two scene components by the events they raise: the file downloader, against a real nginx
 * server, and the progress bar, with no server at all. Each test attaches listeners that write
 * short texts into a list, through Record or Bar, and compares the whole list, so a missing,
 * repeated or misplaced event fails. Listeners must be attached before the component is started,
 * because some events are raised inside the starting call.
 */
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// The nginx fixture is shared by the tests of this class, while each test gets its own loading
/// world. Every test uses its own file name under "dl/", which keeps the hit counts apart.
/// </summary>
public sealed class FileDownloaderTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture _nginx;
    private readonly LoadingWorld _loading;

    public FileDownloaderTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _loading = new LoadingWorld(nginx.Server.BaseUrl);
    }

    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// The component could start by itself on its first frame. The three ticks after the loader has
    /// finished give it that chance, and a single hit shows that the earlier call was not repeated.
    /// </summary>
    [Fact]
    public void Started_by_code_before_its_first_frame_it_fetches_the_file_once()
    {
        _nginx.Publish("dl/once.txt", "once"u8.ToArray());
        var downloader = new SceneObject("downloader").AddComponent<FileDownloader>();
        var texts = Record(downloader);
        downloader.StartDownload("dl/once.txt", HandlerType.Buffer, 1);
        _loading.RunLoader();
        _loading.Tick(3);
        Assert.Equal(["started", "complete", "text once"], texts);
        Assert.Equal(1, _nginx.Hits("dl/once.txt"));
    }

    /// <summary>
    /// The stamp equals the requested version 2, so the cached file's own path is reported. The
    /// extra ticks would show a second report if the first frame raised one.
    /// </summary>
    [Fact]
    public void A_cached_file_is_reported_by_its_path_without_traffic_and_only_once()
    {
        var cached = _loading.Cached("dl/cached.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "x");
        _loading.Preferences.SetInt("dl/cached.bin", 2);
        var downloader = new SceneObject("downloader").AddComponent<FileDownloader>();
        var events = Record(downloader);
        downloader.StartDownload("dl/cached.bin", HandlerType.File, 2);
        _loading.Tick(3);
        Assert.Equal(["started", "complete", "file " + cached], events);
        Assert.False(downloader.IsDownloading);
        Assert.Equal(0, _nginx.Hits("dl/cached.bin"));
    }

    [Fact]
    public void Set_up_with_an_address_it_fetches_on_its_first_frame_and_without_one_does_nothing()
    {
        _nginx.Publish("dl/pic.png", TestMedia.Png(2, 2));
        var withUrl = new SceneObject("with");
        // Switched off before the component is added, so the address, type and listeners are in
        // place before its first frame can come.
        withUrl.SetActive(false);
        var downloader = withUrl.AddComponent<FileDownloader>();
        downloader.FileUrl = "dl/pic.png";
        downloader.FileType = HandlerType.Texture;
        var events = Record(downloader);
        var empty = new SceneObject("empty").AddComponent<FileDownloader>();
        var none = Record(empty);
        withUrl.SetActive(true);
        // Activation alone starts nothing; the download begins with the next tick.
        Assert.Empty(events);
        _loading.Tick();
        _loading.RunLoader();
        Assert.Equal(["started", "complete", "texture 2"], events);
        Assert.Empty(none);
    }

    /// <summary>
    /// The downloader is placed in the offline world explicitly, as two worlds exist in this test.
    /// Both events come before StartDownload returns, with no tick needed, and IsDownloading is
    /// already false again.
    /// </summary>
    [Fact]
    public void Without_network_or_copy_it_reports_no_internet_and_can_try_again()
    {
        _loading.Controller.IsNetworkReachable = () => false;
        using var offline = new LoadingWorld("https://content.test.invalid");
        offline.Controller.IsNetworkReachable = () => false;
        var downloader = new SceneObject("downloader", offline.World).AddComponent<FileDownloader>();
        var events = Record(downloader);
        downloader.StartDownload("dl/missing.bin");
        Assert.Equal(["started", "failed No Internet"], events);
        Assert.False(downloader.IsDownloading);
    }

    [Fact]
    public void A_sound_arrives_through_the_audio_event()
    {
        // Three samples become three frames, which is the number in the recorded "audio 3".
        _nginx.Publish("dl/s.wav", TestMedia.Wav([1, 2, 3]));
        var downloader = new SceneObject("downloader").AddComponent<FileDownloader>();
        var events = Record(downloader);
        var progress = new List<float>();
        downloader.OnDownloadProgress.AddListener(progress.Add);
        downloader.StartDownload("dl/s.wav", HandlerType.AudioClip, 1);
        _loading.RunLoader();
        Assert.Equal(["started", "complete", "audio 3"], events);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    /// <summary>
    /// The events in the order a listener added after creation hears them: the downloader's own
    /// listeners come first, so its complete event is heard before the completion that raised it.
    /// </summary>
    private static List<string> Record(FileDownloader d)
    {
        // Each result is cut down to one value that identifies it, such as a texture's width or a
        // sound's frame count, so a whole run compares as a list of strings.
        var events = new List<string>();
        d.OnDownloadStarted.AddListener(() => events.Add("started"));
        d.OnDownloadFailed.AddListener(e => events.Add("failed " + e));
        d.OnDownloadTextCompleted.AddListener(t => events.Add("text " + t));
        d.OnDownloadFileCompleted.AddListener(p => events.Add("file " + p));
        d.OnDownloadTextureCompleted.AddListener(t => events.Add("texture " + t.Width));
        d.OnDownloadAudioCompleted.AddListener(s => events.Add("audio " + s.Frames));
        d.OnDownloadComplete.AddListener(() => events.Add("complete"));
        return events;
    }
}

/// <summary>
/// Needs only a bare world: the bar's methods raise their events during the call, so nothing here
/// ticks.
/// </summary>
public sealed class ProgressBarTests
{
    private readonly World _world = new();

    [Fact]
    public void A_load_shows_its_title_and_bar_while_it_runs()
    {
        var (bar, events) = Bar();
        var shown = new SceneObject("bar shown");
        // Hidden first, so that finding it active later can only be the work of StartLoading.
        shown.SetActive(false);
        bar.ProgressGO = shown;
        bar.StartLoading("Loading scenes");
        // A start during a running load is ignored: the first title stays and no second "start" is
        // recorded. The second CompleteLoading below is likewise without effect.
        bar.StartLoading("Another");
        bar.SetProgress(0.4f);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(("Loading scenes", 0.4f), (bar.Text, bar.Value));
        bar.CompleteLoading();
        bar.CompleteLoading();
        Assert.False(shown.ActiveSelf);
        Assert.Equal(["start", "progress 0.4", "complete"], events);
    }

    /// <summary>
    /// Listeners hear "complete" before "error", so whoever waits for the end of a load is released
    /// first. The value goes from 0.7 to 0 without a progress event.
    /// </summary>
    [Fact]
    public void An_error_ends_a_running_load_first_and_empties_the_bar()
    {
        var (bar, events) = Bar();
        bar.StartLoading("Loading");
        bar.SetProgress(0.7f);
        bar.SetError("Download Error");
        Assert.Equal(["start", "progress 0.7", "complete", "error Download Error"], events);
        Assert.Equal(("Download Error", 0f, false), (bar.Text, bar.Value, bar.IsRunning));
    }

    /// <summary>
    /// Nothing is running, so there is no load to end and "complete" must not be raised.
    /// </summary>
    [Fact]
    public void An_error_without_a_load_raises_only_the_error()
    {
        var (bar, events) = Bar();
        bar.SetError("No Internet");
        Assert.Equal(["error No Internet"], events);
        Assert.Equal(("No Internet", 0f), (bar.Text, bar.Value));
    }

    private (ProgressBarControllerNew Bar, List<string> Events) Bar()
    {
        var bar = new SceneObject("bar", _world).AddComponent<ProgressBarControllerNew>();
        var events = new List<string>();
        bar.OnStart.AddListener(() => events.Add("start"));
        bar.OnComplete.AddListener(() => events.Add("complete"));
        // The invariant culture keeps the text at "0.4" on machines whose decimal sign is a comma.
        bar.OnTotalProgress.AddListener(p => events.Add("progress " + p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        bar.OnError.AddListener(e => events.Add("error " + e));
        return (bar, events);
    }
}
