/*
 * Runs the media, decoder and web view actions in state machines and plays the part of the
 * services by invoking the controllers' events by hand. Screen builds the object path on which
 * actions look for their controllers, and WebView installs a FakeWeb that records calls. After a
 * first Tick has set up the machine, a test fires an event, ticks again and checks the state, the
 * variables, the log or the number of listeners. The decoder is a shared instance, so its
 * listeners are compared with an earlier count and not with a fixed number.
 */
using Korvane.ContentComponents;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Media;
using Korvane.Platform.Machines;
using Korvane.Testing;

namespace Korvane.Tests.ContentComponents;

/// <summary>The actions that drive the application's services, against the controllers on "App/Media/UI/Screen".</summary>
public sealed class ServiceActionTests
{
    private readonly ActionWorld _w = new();

    [Fact]
    public void A_stopped_recording_is_saved_from_the_path_the_recorder_reported()
    {
        var screen = Screen();
        var recorder = screen.AddComponent<VideoRecorderController>();
        var gallery = screen.AddComponent<GalleryController>();
        gallery.SetupController(true, true, false, string.Empty);
        var machine = _w.Machine("""
            [{"name": "Stop", "actions": [{"action": "StopVideoRecording", "videoPath": {"var": "clip"}, "onRecordingStopped": "stopped"}],
              "transitions": {"stopped": "Save"}},
             {"name": "Save", "actions": [{"action": "SaveVideo", "videoPath": {"var": "clip"}, "onVideoSaved": "saved"}],
              "transitions": {"saved": "Saved"}},
             {"name": "Saved"}]
            """, """[{"name": "clip", "type": "string"}]""");
        // The first tick enters Stop and attaches the listener; an event invoked before it would
        // go unheard.
        _w.Tick();
        using var log = new LogCapture();

        // The reported path travels through the variable: this event stores it in "clip" and
        // switches to Save, whose action reads it in the same tick.
        recorder.OnRecordingStopped.Invoke("/videos/take.mp4");
        _w.Tick();

        Assert.Equal(("Save", "/videos/take.mp4"), (machine.ActiveStateName, machine.Variables.Find<string>("clip")!.Value));
        Assert.Contains("[GalleryController] SaveVideo: /videos/take.mp4", log.Lines);

        // Save stays active until the gallery reports success, as asking for the save is not yet
        // its completion.
        gallery.OnGallerySaveSucceeded.Invoke();
        _w.Tick();

        Assert.Equal("Saved", machine.ActiveStateName);
    }

    /// <summary>
    /// No Screen is built, so the lookup of a controller finds nothing. The texts are compared
    /// whole, including that some end in a full stop and others do not. Logging at Info level and
    /// finishing lets a machine go on without the service; only everyFrame keeps the state running.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "LoadVideoPlayback", "videoPath": "a.mp4"}""", "VideoRecorder couldn't be found or path was empty.", false)]
    [InlineData("""{"action": "StartVideoPlayback"}""", "VideoRecorder couldn't be found or path was empty.", false)]
    [InlineData("""{"action": "PauseVideoPlayback"}""", "VideoRecorder couldn't be found", false)]
    [InlineData("""{"action": "StopVideoPlayback", "everyFrame": true}""", "VideoRecorder couldn't be found", true)]
    [InlineData("""{"action": "StartVideoRecording"}""", "VideoRecorder couldn't be found", false)]
    [InlineData("""{"action": "StopVideoRecording"}""", "VideoRecorder couldn't be found", false)]
    [InlineData("""{"action": "SaveVideo", "videoPath": "a.mp4"}""", "GalleryController couldn't be found or path was empty", false)]
    [InlineData("""{"action": "ShareVideo", "videoPath": "a.mp4"}""", "ShareController couldn't be found or path was empty", false)]
    public void Without_its_controller_a_media_action_logs_why_and_finishes_unless_every_frame_holds_it(string action, string line, bool staysRunning)
    {
        using var log = new LogCapture();
        var machine = _w.OneAction(action, onFinished: true);

        _w.Tick();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Text == line);
        Assert.Equal(staysRunning ? "Run" : "Done", machine.ActiveStateName);
    }

    /// <summary>
    /// All three controllers exist here, which leaves the path as the only cause of the message. A
    /// path left out is treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "LoadVideoPlayback", "videoPath": ""}""", "VideoRecorder couldn't be found or path was empty.")]
    [InlineData("""{"action": "SaveVideo"}""", "GalleryController couldn't be found or path was empty")]
    [InlineData("""{"action": "ShareVideo"}""", "ShareController couldn't be found or path was empty")]
    public void An_empty_path_is_logged_and_the_controller_not_called(string action, string line)
    {
        var screen = Screen();
        screen.AddComponent<VideoPlayerController>();
        screen.AddComponent<GalleryController>().SetupController(true, true, false, string.Empty);
        screen.AddComponent<ShareController>();
        using var log = new LogCapture();

        _w.OneAction(action, onFinished: true);
        _w.Tick();

        Assert.Contains(line, log.Lines);
        // The gallery writes this line when it is asked to save, so its absence shows that the
        // call was never made.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[GalleryController] SaveVideo", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sending the event without a player keeps a machine that waits for the unloading from getting
    /// stuck.
    /// </summary>
    [Fact]
    public void Unloading_sends_its_event_also_without_a_player()
    {
        var machine = _w.OneAction("""{"action": "UnloadVideoPlayback", "onPlaybackUnloaded": "done"}""");

        _w.Tick();

        Assert.Equal("Done", machine.ActiveStateName);
    }

    [Fact]
    public void A_given_object_is_used_before_the_applications_screen_and_notifications_reach_the_machine_from_any_state()
    {
        var screenPlayer = Screen().AddComponent<VideoPlayerController>();
        var own = _w.Goal.AddComponent<VideoPlayerController>();
        // Idle is the first state and nothing leads to Load, so its action is never run. The
        // "ready" transition belongs to Idle, where the event has to arrive.
        var machine = _w.Machine("""
            [{"name": "Idle", "transitions": {"ready": "Ready"}},
             {"name": "Load", "actions": [{"action": "LoadVideoPlayback", "videoPlayer": "Goal", "videoPath": "clip.mp4", "loopVideo": false, "onPlaybackReady": "ready"}]},
             {"name": "Ready"}]
            """);
        _w.Tick();

        // With "Goal" named, the action must not listen to the screen's player at all; invoking
        // that player afterwards confirms that the machine stays in Idle.
        Assert.Equal(0, screenPlayer.OnPlaybackReady.ListenerCount);
        screenPlayer.OnPlaybackReady.Invoke();
        _w.Tick();
        Assert.Equal("Idle", machine.ActiveStateName);

        // Set up, never entered: the handler already turns the notification into the event.
        own.OnPlaybackReady.Invoke();
        _w.Tick();

        Assert.Equal("Ready", machine.ActiveStateName);
    }

    /// <summary>
    /// Guards against listeners that outlive their machine: they would keep it reachable and write
    /// its variables on later notifications. Counts are taken before the machine exists, while it
    /// runs and after it is destroyed.
    /// </summary>
    [Fact]
    public void A_destroyed_machine_lets_go_of_every_controller_and_decoder_it_listened_to()
    {
        var screen = Screen();
        var player = screen.AddComponent<VideoPlayerController>();
        var recorder = screen.AddComponent<VideoRecorderController>();
        var decoder = ZelMarkDecoder.Instance;
        // Other code may already listen to the shared decoder, so what matters is the difference
        // from these counts.
        var before = (player.OnPlaybackStarted.ListenerCount, player.OnLoopPointReached.ListenerCount, recorder.OnRecordingStopped.ListenerCount, decoder.OnDecodeIntSucceeded.ListenerCount);
        // The "started" transition leads back to Run itself, which lets one notification enter the
        // state a second time.
        var machine = _w.Machine("""
            [{"name": "Run", "actions": [
                {"action": "StartVideoPlayback", "onPlaybackStarted": "started", "onLoopPointReached": "looped"},
                {"action": "StopVideoRecording", "onRecordingStopped": "stopped"},
                {"action": "DecodeZelMarkInt", "targetSequence": 5, "resultInt": {"var": "n"}}],
              "transitions": {"started": "Run"}}]
            """, """[{"name": "n", "type": "int"}]""");
        _w.Tick();

        // Re-entering the state does not attach a second copy.
        player.OnPlaybackStarted.Invoke();
        _w.Tick();
        Assert.Equal((1, 1, 1, 1), (player.OnPlaybackStarted.ListenerCount - before.Item1, player.OnLoopPointReached.ListenerCount - before.Item2,
            recorder.OnRecordingStopped.ListenerCount - before.Item3, decoder.OnDecodeIntSucceeded.ListenerCount - before.Item4));

        machine.Destroy();
        _w.Tick();
        // Capturing starts only now, so a warning or error found below must come from the late
        // notifications.
        using var log = new LogCapture();
        player.OnPlaybackStarted.Invoke();
        recorder.OnRecordingStopped.Invoke("/videos/late.mp4");
        decoder.OnDecodeIntSucceeded.Invoke(7);

        Assert.Equal(before, (player.OnPlaybackStarted.ListenerCount, player.OnLoopPointReached.ListenerCount, recorder.OnRecordingStopped.ListenerCount, decoder.OnDecodeIntSucceeded.ListenerCount));
        // The decoder has just reported 7, so a 0 here means that no handler was left to store it.
        Assert.Equal(0, machine.Variables.Find<int>("n")!.Value);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Sequences count from 0: target 0 switches on the first value, 11, and target 2 on the third,
    /// 33, after 11 and 22 have been stored and overwritten.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(2, 33)]
    public void A_decoded_number_is_stored_up_to_the_one_numbered_target_sequence_which_switches(int targetSequence, int stored)
    {
        var decoder = ZelMarkDecoder.Instance;
        var machine = _w.Machine($$$"""
            [{"name": "Read", "actions": [{"action": "DecodeZelMarkInt", "switchOnDecode": true, "targetSequence": {{{targetSequence}}}, "switchEvent": "read", "resultInt": {"var": "n"}}],
              "transitions": {"read": "Read2"}},
             {"name": "Read2"}]
            """, """[{"name": "n", "type": "int"}]""");
        _w.Tick();
        var listening = decoder.OnDecodeIntSucceeded.ListenerCount;

        foreach (var value in new[] { 11, 22, 33, 44 })
        {
            // Once the machine has left Read, the remaining values are not sent, so 44 never
            // reaches the decoder in either case.
            if (machine.ActiveStateName == "Read")
            {
                decoder.OnDecodeIntSucceeded.Invoke(value);
                _w.Tick();
            }
        }

        Assert.Equal(("Read2", stored), (machine.ActiveStateName, machine.Variables.Find<int>("n")!.Value));
        // Switching also takes the action's own listener off the decoder, hence exactly one fewer
        // than while it was reading.
        Assert.Equal(listening - 1, decoder.OnDecodeIntSucceeded.ListenerCount);
    }

    /// <summary>
    /// Arrays keep their length. Two bools fill the first two of three places and the third stays
    /// false; of the bytes 7 and 9 only 7 fits into the single place.
    /// </summary>
    [Fact]
    public void Decoded_texts_bools_and_bytes_fill_their_variables_as_far_as_both_go()
    {
        var decoder = ZelMarkDecoder.Instance;
        var machine = _w.Machine("""
            [{"name": "Read", "actions": [
                {"action": "DecodeZelMarkString", "resultString": {"var": "text"}},
                {"action": "DecodeZelMarkBools", "resultBools": {"var": "bits"}},
                {"action": "DecodeZelMarkBytes", "resultInts": {"var": "bytes"}}]}]
            """, """
            [{"name": "text", "type": "string"},
             {"name": "bits", "type": "array", "elementType": "bool", "value": [false, false, false]},
             {"name": "bytes", "type": "array", "elementType": "int", "value": [0]}]
            """);
        _w.Tick();
        using var log = new LogCapture();

        // The handlers write during the call itself, so no tick is needed before the variables are
        // read. The text keeps its leading zeros.
        decoder.OnDecodeStringSucceeded.Invoke("0042");
        decoder.OnDecodeBoolsSucceeded.Invoke([true, false]);
        decoder.OnDecodeBytesSucceeded.Invoke([7, 9]);

        Assert.Equal("0042", machine.Variables.Find<string>("text")!.Value);
        Assert.Contains("0042 found by CheckString", log.Lines);
        Assert.Equal([true, false, false], ((ArrayVariable)machine.Variables.Find("bits")!).Items);
        Assert.Equal([7], ((ArrayVariable)machine.Variables.Find("bytes")!).Items);
    }

    [Fact]
    public void A_qr_reading_with_nothing_in_view_stores_an_empty_result_and_finishes_without_its_event()
    {
        // The variable starts as "old" so that the test can tell an empty result that was stored
        // from one that was never written.
        var machine = _w.Machine("""
            [{"name": "Scan", "actions": [{"action": "DecodeQRCode", "onSuccessfulResult": "found", "result": {"var": "code"}}],
              "transitions": {"found": "Found", "FINISHED": "Nothing"}},
             {"name": "Found"}, {"name": "Nothing"}]
            """, """[{"name": "code", "type": "string", "value": "old"}]""");

        _w.Tick();

        Assert.Equal(("Nothing", string.Empty), (machine.ActiveStateName, machine.Variables.Find<string>("code")!.Value));
    }

    /// <summary>
    /// A link name wins even when an address is given too. Opening with an empty address falls back
    /// to the overload without arguments. The spaces inside the raw strings are needed, since their
    /// content begins and ends with a quote that would otherwise merge with the delimiter.
    /// </summary>
    [Theory]
    [InlineData("LoadWebView", """ "linkName": "Our Shop", "url": "https://example.org/" """, "LoadByName Our Shop")]
    [InlineData("OpenWebView", """ "linkName": "Our Shop" """, "OpenByName Our Shop")]
    [InlineData("LoadWebView", """ "url": "https://example.org/" """, "Load https://example.org/")]
    [InlineData("OpenWebView", """ "url": "https://example.org/" """, "Open https://example.org/")]
    [InlineData("OpenWebView", """ "url": "" """, "Reopen")]
    public void A_web_view_action_uses_the_link_name_first_then_the_address(string action, string parameters, string call)
    {
        var web = WebView();

        _w.OneAction($$$"""{"action": "{{{action}}}", {{{parameters}}}}""", onFinished: true);
        _w.Tick();

        // Comparing the whole list also rules out a second call, for example by name and then by
        // address.
        Assert.Equal([call], web.Calls);
    }

    /// <summary>
    /// Loading needs something to load, so unlike opening it has no fallback and reports an error
    /// without touching the web view.
    /// </summary>
    [Fact]
    public void Loading_a_web_view_with_neither_name_nor_address_is_an_error()
    {
        var web = WebView();
        using var log = new LogCapture();

        _w.OneAction("""{"action": "LoadWebView"}""", onFinished: true);
        _w.Tick();

        Assert.Empty(web.Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "LoadWebView Failed: Must provide link name or URL.");
    }

    /// <summary>
    /// The names and their nesting must match the path the actions search, "App/Media/UI/Screen".
    /// Tests call this before building their machine, so the controllers are there when the actions
    /// look for them.
    /// </summary>
    private SceneObject Screen()
    {
        var app = new SceneObject("App", _w.World);
        var media = _w.Child(app, "Media");
        return _w.Child(_w.Child(media, "UI"), "Screen");
    }

    private FakeWeb WebView()
    {
        var web = new FakeWeb();
        // The web view is reached through the AppManager component in the world, so it is enough
        // to set its Web property to the fake.
        new SceneObject("AppManager", _w.World).AddComponent<AppManager>().Web = web;
        return web;
    }

    /// <summary>The web view as the actions reach it, writing down each call.</summary>
    internal sealed class FakeWeb : IWebController
    {
        /// <summary>
        /// Kept in call order, with a different prefix for each method, so one comparison shows
        /// which overload was chosen and with what argument.
        /// </summary>
        public List<string> Calls { get; } = [];

        public bool IsShowingPage { get; set; }

        /// <summary>
        /// Records nothing, so being set up would not appear among the calls the tests compare.
        /// </summary>
        public void SetupController(List<LinkDefinition> links, bool useWebView, bool showWebviewToolbar, string noInternetPage)
        {
        }

        public void LoadWebView(string url) => Calls.Add("Load " + url);

        public void OpenWebView(string url) => Calls.Add("Open " + url);

        public void OpenWebView() => Calls.Add("Reopen");

        public void LoadWebViewByName(string linkName) => Calls.Add("LoadByName " + linkName);

        public void OpenWebViewByName(string linkName) => Calls.Add("OpenByName " + linkName);
    }
}
