/*
 * Runs a VideoRecorderController against a FakeRecorder and checks the events, timing, file
 * handling and camera choice around a recording. Both components sit on one object, and listeners
 * write the raised events into _events in order. Starting and finishing take frames, so tests call
 * the controller, tick the world and only then compare. The fake decides the outcome: StartWorks
 * and HasFailed produce failures, and Finish hands over the file's path.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

public sealed class VideoRecorderControllerTests
{
    private readonly World _world = new(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly List<string> _events = [];
    private readonly FakeRecorder _fake;
    private readonly VideoRecorderController _recorder;

    public VideoRecorderControllerTests()
    {
        var o = new SceneObject("Recorder", _world);
        _fake = o.AddComponent<FakeRecorder>();
        _recorder = o.AddComponent<VideoRecorderController>();
        _recorder.OnPrepareForStartRecording.AddListener(() => _events.Add("prepare start"));
        _recorder.OnRecordingStarted.AddListener(() => _events.Add("started"));
        _recorder.OnRecordingFailed.AddListener(() => _events.Add("failed"));
        _recorder.OnPrepareForStopRecording.AddListener(() => _events.Add("prepare stop"));
        _recorder.OnRecordingStopped.AddListener(p => _events.Add("stopped " + p));
        // The 2f is the length limit in seconds that ends a recording by itself; the long test
        // below counts on it.
        _recorder.SetupController(true, false, false, false, false, 2f, 30, 720);
    }

    /// <summary>
    /// The recording passes its limit without a StopRecording call.
    /// </summary>
    [Fact]
    public void A_recording_counts_clamped_time_stops_itself_at_the_limit_and_hands_on_its_file()
    {
        var progress = new List<float>();
        _recorder.OnRecordingProgress.AddListener(progress.Add);
        _recorder.StartRecording();
        Tick(2, 0.05f);
        Assert.Equal(["prepare start", "started"], _events);

        // A stall of several seconds counts as a tenth of a second.
        var before = _recorder.LastRecordingLength;
        _world.Tick(5f);
        Assert.Equal(before + 0.1f, _recorder.LastRecordingLength, 4);

        // Sixty frames of 0.05 add 3 seconds, well past the limit of 2. The length is only checked
        // once per frame, so it may overshoot by up to one frame, hence the upper bound of 2.06.
        // Progress stays below 1 and ends on 0, and "stopped" is still missing because the
        // recorder has not yet given up its file.
        Tick(60, 0.05f);
        Assert.False(_recorder.IsRecordingRequested);
        Assert.Equal(["prepare start", "started", "prepare stop"], _events);
        Assert.Equal(0f, progress[^1]);
        Assert.True(progress.Max() is > 0.9f and < 1f);
        Assert.InRange(_recorder.LastRecordingLength, 2f, 2.06f);

        _fake.Finish("/recordings/a.mp4");
        _world.Tick(0.05f);
        Assert.Equal("stopped /recordings/a.mp4", _events[^1]);
    }

    /// <summary>
    /// Three starts, one of them made while recording, reach the recorder once and raise one pair
    /// of events.
    /// </summary>
    [Fact]
    public void A_second_start_while_preparing_or_recording_is_ignored_and_a_stop_without_one_does_nothing()
    {
        _recorder.StopRecording();
        Assert.Empty(_events);

        _recorder.StartRecording();
        _recorder.StartRecording();
        Tick(3, 0.05f);
        _recorder.StartRecording();
        Assert.Equal(1, _fake.Starts);
        Assert.Equal(["prepare start", "started"], _events);
    }

    /// <summary>
    /// The explicit StopRecording after the failure brings neither a "stopped" nor a second
    /// "prepare stop".
    /// </summary>
    [Fact]
    public void A_recorder_that_does_not_start_raises_the_failure_and_no_stop()
    {
        _fake.StartWorks = false;
        _recorder.StartRecording();
        Tick(3, 0.05f);
        _recorder.StopRecording();
        Tick(3, 0.05f);
        Assert.Equal(["prepare start", "failed", "prepare stop"], _events);
    }

    /// <summary>
    /// In the first half nobody calls StopRecording: the controller notices the failure while
    /// ticking and raises "prepare stop" itself, after "failed". In the second half the stop was
    /// already asked for, so the order is reversed. IsBusy must be false both times, or the
    /// controller would go on waiting for a file that never comes.
    /// </summary>
    [Fact]
    public void A_recorder_that_fails_mid_recording_or_while_finishing_raises_the_failure_and_is_not_waited_for()
    {
        _recorder.StartRecording();
        Tick(3, 0.05f);
        _fake.HasFailed = true;
        Tick(2, 0.05f);
        Assert.Equal(["prepare start", "started", "failed", "prepare stop"], _events);
        Assert.False(_recorder.IsBusy);

        _events.Clear();
        _fake.HasFailed = false;
        _recorder.StartRecording();
        Tick(3, 0.05f);
        _recorder.StopRecording();
        _fake.HasFailed = true;
        Tick(2, 0.05f);
        Assert.Equal(["prepare start", "started", "prepare stop", "failed"], _events);
        Assert.False(_recorder.IsBusy);
    }

    [Fact]
    public void The_last_recording_is_deleted_when_the_next_starts_but_only_inside_the_recordings_folder()
    {
        var folder = MediaFolders.Recordings(_world.Application);
        Directory.CreateDirectory(folder);
        var inside = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllText(inside, "video");
        using var elsewhere = new TempFolder();
        var outside = elsewhere.File("keep.mp4");
        File.WriteAllText(outside, "video");

        _world.Application.Preferences.SetString(VideoRecorderController.LastVideoPathKey, "file://" + outside);
        _recorder.DeleteLastRecording();
        Assert.True(File.Exists(outside));

        _world.Application.Preferences.SetString(VideoRecorderController.LastVideoPathKey, "file://" + inside);
        _recorder.StartRecording();
        Tick(3, 0.05f);
        Assert.False(File.Exists(inside));
    }

    /// <summary>
    /// A camera is left out when its mask is exactly MaskToIgnore; "Both" carries one more layer
    /// and stays. A and A2 share depth 0 and keep the order they were created in, so the sort must
    /// be stable.
    /// </summary>
    [Fact]
    public void Cameras_are_recorded_in_depth_order_without_the_ignored_mask_or_disabled_ones()
    {
        Camera Add(string name, float depth, int mask = ~0, bool enabled = true)
        {
            var c = new SceneObject(name, _world).AddComponent<Camera>();
            c.Depth = depth;
            c.CullingMask = mask;
            c.Enabled = enabled;
            return c;
        }

        var ui = Add("UI", -5, _recorder.MaskToIgnore);
        var b = Add("B", 1);
        var a = Add("A", 0);
        var a2 = Add("A2", 0);
        Add("Off", -1, enabled: false);
        var both = Add("Both", 2, _recorder.MaskToIgnore | 1);
        _recorder.ValidateCameras();
        Assert.Equal([a, a2, b, both], _recorder.CamerasToRecord);
        Assert.DoesNotContain(ui, _recorder.CamerasToRecord);
    }

    /// <summary>
    /// The third argument becomes the shorter side, whichever way the screen is turned, and smaller
    /// screens are scaled up to it. The other side follows the shape and goes to the nearest even
    /// number: 1024 by 600 gives 1024 * 720 / 600 = 1228.8, so 1228, and 1999 * 720 / 1000 =
    /// 1439.28 gives 1440. An odd 721 goes up to 722.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 720, 1280, 720)]
    [InlineData(1000, 1999, 720, 720, 1440)]
    [InlineData(1280, 720, 720, 1280, 720)]
    [InlineData(1366, 768, 720, 1280, 720)]
    [InlineData(1000, 1000, 720, 720, 720)]
    [InlineData(1024, 600, 720, 1228, 720)]
    [InlineData(800, 800, 721, 722, 722)]
    public void The_video_keeps_the_screen_shape_with_even_sides(int screenWidth, int screenHeight, int maxWidth, int width, int height)
    {
        Assert.Equal((width, height), NAT_VideoRecorderController.VideoSize(screenWidth, screenHeight, maxWidth));
    }

    private void Tick(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Tick(dt);
        }
    }
}
