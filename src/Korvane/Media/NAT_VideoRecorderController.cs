/*
 * Drives one view recording at a time and exposes its state as properties to be polled.
 * StartRecording clears the state, works out size, frame rate and sound from the controller beside
 * it, and starts the recorder found in the world's services. StopRecording asks for the end and
 * returns at once; Finished takes the result on the main thread. Update watches for a recording
 * that fails by itself, and failures to start, run or finish go through Fail. The generation
 * number ties a pending stop to its start, so a late result cannot overwrite a newer recording's
 * state.
 */
using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Video;
using Korvane.UI;

namespace Korvane.Media;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// Records the view as H.264/MP4 through the world's <see cref="IViewRecorder"/> (the window's
/// GPU; a run without a window has none and records nothing): the cameras its controller chose,
/// the interface unless told otherwise, less what carries the hidden tag, with the scene's sound.
/// Its files go to the recordings folder, named by the time they started.
/// </summary>
public sealed class NAT_VideoRecorderController : Component, IVideoRecorderBehaviour
{
    private VideoRecorderController? _controller;
    private ViewRecording? _recording;
    private bool _isRecording;
    private bool _didComplete;
    private bool _failed;
    private string _failure = string.Empty;
    /// <summary>
    /// Kept across later starts and failures; only a recording that finishes replaces it.
    /// </summary>
    private string _lastVideoPath = string.Empty;
    private int _generation;

    public bool IsRecordingSupported => true;

    /// <summary>
    /// Stays true after StopRecording until Finished or Fail has run, since the file is still being
    /// completed.
    /// </summary>
    public bool IsRecordingVideo => _isRecording;

    public bool IsRecordingComplete => _didComplete;

    public string LastRecordingPath => _lastVideoPath;

    public bool HasFailed => _failed;

    public string FailureReason => _failure;

    /// <summary>The recording under way, for the benchmarks' counts.</summary>
    public ViewRecording? Recording => _recording;

    /// <summary>Frame slots the last recording dropped because the encoder was behind.</summary>
    public long LastFramesDropped { get; private set; }

    public long LastFramesWritten { get; private set; }

    /// <summary>The video's size for a screen: its short side the controller's width, the long side in proportion, both even.</summary>
    public static (int Width, int Height) VideoSize(int screenWidth, int screenHeight, int maxRecordingWidth)
    {
        // Rounds an odd width up to even, 721 to 722, with 2 as the least.
        var width = Math.Max(2, maxRecordingWidth + (maxRecordingWidth & 1));
        var shortSide = Math.Max(1, Math.Min(screenWidth, screenHeight));
        var longSide = Math.Max(screenWidth, screenHeight);
        // For a 1125x2436 screen and a width of 720, 720 / 1125 * 2436 = 1559.04 is floored to
        // 1559 and made even as 1560, so the video is 720x1560; the same screen on its side gives
        // 1560x720.
        var scaled = (int)Math.Floor(width / (double)shortSide * longSide);
        scaled += scaled & 1;
        scaled = Math.Max(2, scaled);
        return screenWidth < screenHeight ? (width, scaled) : (scaled, width);
    }

    public void StartRecording()
    {
        if (_isRecording)
        {
            Log.Info("[NAT_VideoRecorderController] Already recording; a new recording starts");
            // Aborted rather than stopped: the earlier recording is given up, and its path does
            // not become the last one.
            _recording?.Abort("a new recording started");
        }

        var controller = _controller ??= GetComponent<VideoRecorderController>();
        _isRecording = true;
        _didComplete = false;
        _failed = false;
        _failure = string.Empty;
        _generation++;
        var sceneAudio = controller?.RecordSceneAudio ?? false;
        var microphone = controller?.RecordMicrophone ?? false;
        // Either setting switches on SceneAudio below, so asking for the microphone alone records
        // the scene's sound, with a warning.
        var recordingAudio = sceneAudio || microphone;
        var (width, height) = VideoSize(World.Screen.Width, World.Screen.Height, controller?.MaxRecordingWidth ?? 720);
        var fps = controller?.RecordingFrameRate ?? 30;
        if (World.FindFirst<ScreenController>(includeInactive: true) is { TargetFrameRate: > 0 } screen)
        {
            // A recording rate above the screen's target is lowered to it: 60 with a target of 30
            // records at 30. A target of 0 or less sets no limit.
            fps = Math.Min(fps, screen.TargetFrameRate);
        }

        var rate = recordingAudio ? AudioDecoder.SampleRate : 0;
        var channels = recordingAudio ? AudioDecoder.Channels : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NAT_VideoRecorderController] StartRecording. res: {width}x{height} fps: {fps} sample: {rate} channels: {channels}"));
        controller?.ValidateCameras();
        if (recordingAudio)
        {
            Log.Info(sceneAudio
                ? microphone ? "[NAT_VideoRecorderController] Recording Mic and Scene Audio" : "[NAT_VideoRecorderController] Recording Scene Audio"
                : "[NAT_VideoRecorderController] Recording Mic Audio");
            if (!sceneAudio)
            {
                Log.Warning("[NAT_VideoRecorderController] The desktop's microphone is not recorded with a video; the scene's sound is");
            }
        }

        if (!World.Services.TryGet<IViewRecorder>(out var recorder) || !recorder.CanRecord)
        {
            // Fail takes back the _isRecording set above, so callers see a failed start rather
            // than a recording under way.
            Fail("this run draws no view (no window): nothing can be recorded");
            return;
        }

        var folder = MediaFolders.Recordings(World.Application);
        try
        {
            Directory.CreateDirectory(folder);
            _recording = recorder.Start(new ViewRecordingOptions
            {
                Width = width,
                Height = height,
                FrameRate = fps,
                OutputPath = MediaFolders.NewFile(folder, World.Application.Identity.ProductName, ".mp4"),
                Cameras = controller is null ? null : controller.IsRecorded,
                Interface = controller?.RecordInterface ?? true,
                HiddenTag = controller?.TagToHide,
                SceneAudio = recordingAudio,
                KeyFrameInterval = 3,
                BitRate = 2_340_000,
            });
        }
        catch (Exception e) when (e is MediaException or IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return;
        }

    }

    public void StopRecording()
    {
        if (!_isRecording)
        {
            Log.Info("[NAT_VideoRecorderController] StopRecording before a recording started");
        }

        if (_recording is not { } recording)
        {
            return;
        }

        LastFramesDropped = recording.FramesDropped;
        // Captured now because a new StartRecording may raise it before the stop completes.
        var generation = _generation;
        var world = World;
        // The continuation only posts, so Finished touches the component's state on the main
        // thread. It also runs for a faulted or cancelled stop, which Finished then reports.
        recording.StopAsync().ContinueWith(
            t => world.MainThread.Post(() => Finished(generation, recording, t)),
            TaskScheduler.Default);
    }

    protected override void Update()
    {
        // Once a stop has been requested the outcome comes through Finished, so a failure is left
        // to it and not reported twice.
        if (_isRecording && _recording is { HasFailed: true } recording && !recording.IsStopRequested)
        {
            var why = recording.Error ?? "the recording failed";
            recording.Abort(why);
            _recording = null;
            Fail(why);
        }
    }

    protected override void OnDestroy()
    {
        _recording?.Abort("the recorder was removed");
        _recording = null;
    }

    private void Finished(int generation, ViewRecording recording, Task<string> outcome)
    {
        // The counts are read before Dispose, and even for a recording overtaken by a newer one.
        LastFramesDropped = recording.FramesDropped;
        LastFramesWritten = recording.FramesWritten;
        recording.Dispose();
        // A stop from generation 4 that completes after a new start made it 5 ends here: its
        // recording is disposed, and the newer one's state is left alone.
        if (generation != _generation)
        {
            return;
        }

        _recording = null;
        if (!outcome.IsCompletedSuccessfully)
        {
            // A faulted task wraps its error in an AggregateException, hence InnerException; a
            // cancelled one has no exception and gets the fixed text.
            Fail(outcome.Exception?.InnerException?.Message ?? "the recording could not be finished");
            return;
        }

        var path = outcome.Result;
        Log.Info("[NAT_VideoRecorderController] HandleRecordingComplete: Recording saved to path: " + path);
        if (recording.FramesDropped > 0)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[NAT_VideoRecorderController] {recording.FramesDropped} of {recording.FrameSlots} frames were dropped: the encoder fell behind"));
        }
        else
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NAT_VideoRecorderController] {recording.FramesWritten} frames written, none dropped"));
        }

        _lastVideoPath = path;
        _isRecording = false;
        _didComplete = true;
        World.Application.Preferences.SetString(VideoRecorderController.LastVideoPathKey, path);
    }

    private void Fail(string why)
    {
        Log.Error("[NAT_VideoRecorderController] " + why);
        _isRecording = false;
        _failed = true;
        _failure = why;
    }
}
#pragma warning restore CA1707
