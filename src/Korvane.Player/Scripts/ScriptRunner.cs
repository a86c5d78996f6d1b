using System.Globalization;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Media;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Player.Scripts;

/// <summary>
/// Runs a scripted session's steps in order, each after the previous one has finished, checked
/// once per frame after the updates. It is not a component of the scene, so that a scene switch
/// (a reload of the application) does not end the session. Log lines count from the start of the
/// session, whichever thread wrote them.
/// </summary>
internal sealed class ScriptRunner : IDisposable
{
    private readonly World _world;
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly ScriptedInput _input;
    private readonly bool _windowed;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();
    private readonly TimeSpan _limit;
    private readonly Func<TimeSpan> _clock;
    private int _index;
    private bool _begun;
    private double _until;
    private long _untilFrame;
    private SimulatedDevice? _moving;
    private MediaManager? _media;
    private bool _recordingStopped;
    private bool _recordingFailed;

    /// <summary>
    /// A session over <paramref name="steps"/> that fails once it has run for <paramref name="limit"/>
    /// on <paramref name="clock"/> (default: the wall clock from now), whatever its steps wait for.
    /// </summary>
    public ScriptRunner(World world, IReadOnlyList<ScriptStep> steps, ScriptedInput input, bool windowed, TimeSpan? limit = null, Func<TimeSpan>? clock = null)
    {
        _world = world;
        _steps = steps;
        _input = input;
        _windowed = windowed;
        _limit = limit ?? SessionScript.DefaultLimit;
        if (clock is null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }

        _clock = clock;
        Log.Message += OnLog;
        world.AfterUpdates.AddListener(Advance);
    }

    /// <summary>0 once the last step is done, 1 as soon as one fails; null while running.</summary>
    public int? ExitCode { get; private set; }

    public string Progress => $"{Math.Min(_index, _steps.Count)} of {_steps.Count} steps";

    public void Dispose()
    {
        Log.Message -= OnLog;
        _world.AfterUpdates.RemoveListener(Advance);
    }

    private AppManager? Manager => _world.FindFirst<AppManager>(includeInactive: true);

    private double Now => _world.Time.Elapsed;

    private void OnLog(LogEntry entry)
    {
        lock (_gate)
        {
            _lines.Add(entry.Text);
        }
    }

    private bool Logged(string text)
    {
        lock (_gate)
        {
            return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    private void Advance()
    {
        if (ExitCode is null && _index < _steps.Count && _clock() > _limit)
        {
            Fail(_steps[_index], string.Create(
                CultureInfo.InvariantCulture,
                $"the session did not finish within its limit of {_limit.TotalSeconds:0.###} s (--script-timeout); {Progress} done"));
            return;
        }

        while (ExitCode is null && _index < _steps.Count)
        {
            var step = _steps[_index];
            if (!_begun)
            {
                _begun = true;
                Begin(step);
                if (ExitCode is not null)
                {
                    return;
                }
            }

            if (!IsFinished(step))
            {
                return;
            }

            _index++;
            _begun = false;
        }

        if (ExitCode is null && _index >= _steps.Count)
        {
            Log.Info($"[Script] Done: {_steps.Count} steps");
            ExitCode = 0;
        }
    }

    /// <summary>What a step does once, when it begins.</summary>
    private void Begin(ScriptStep step)
    {
        switch (step)
        {
            case WaitSeconds wait:
                _until = Now + wait.Seconds;
                break;
            case WaitFrames frames:
                _untilFrame = (long)_world.Time.FrameCount + frames.Frames;
                break;
            case WaitState:
                _until = Now + SessionScript.StateTimeout;
                break;
            case WaitLog wait:
                _until = Now + wait.Timeout;
                break;
            case Tap tap:
                _input.Tap(tap.Point);
                break;
            case Drag drag:
                _input.Drag(drag.From, drag.To, drag.Duration);
                break;
            case PressKey key:
                _input.Press(key.Key);
                break;
            case Pinch pinch:
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Script] Two fingers pinch to {pinch.Scale:0.###} times their distance in {pinch.Duration:0.###} s"));
                _input.Pinch(pinch.Scale, pinch.Duration);
                break;
            case DeepLink link:
                HandDeepLink(_world, link.Url);
                break;
            case PauseApp:
                Log.Info("[Script] The application is paused");
                _world.Application.Pause();
                break;
            case ResumeApp:
                Log.Info("[Script] The application is resumed");
                _world.Application.Resume();
                break;
            case Screenshot shot:
                TakeScreenshot(shot);
                break;
            case DeviceStep move:
                MoveDevice(move);
                break;
            case ExpectLog expect when Logged(expect.Text) != expect.Present:
                Fail(step, expect.Present ? $"no log line contains \"{expect.Text}\"" : $"a log line contains \"{expect.Text}\"");
                break;
            case ExpectState expect when Manager?.State != expect.State:
                Fail(step, $"the state is {StateName(Manager)}, not {expect.State}");
                break;
            case ExpectUI expect when InterfaceProbe.IsOnScreen(_world, expect.What) != expect.Present:
                Fail(step, expect.Present ? $"nothing on screen is \"{expect.What}\"" : $"\"{expect.What}\" is on screen");
                break;
            case ExpectShown expect:
                CheckShown(expect);
                break;
            case ExpectDecoded expect:
                CheckDecoded(expect);
                break;
            case TakePhoto:
            case RecordVideo:
                BeginCapture(step);
                break;
            case ExpectFile expect:
                CheckFile(expect);
                break;
        }
    }

    /// <summary>Whether a step that has begun is over; a wait that cannot be met any more fails the session.</summary>
    private bool IsFinished(ScriptStep step)
    {
        switch (step)
        {
            case WaitSeconds:
                return Now >= _until;
            case WaitFrames:
                return _world.Time.FrameCount >= _untilFrame;
            case WaitState wait:
                var manager = Manager;
                if (manager?.State == wait.State)
                {
                    return true;
                }

                if (manager?.DidStartupFail ?? false)
                {
                    Fail(step, $"start-up failed; the state stays {StateName(manager)}");
                }
                else if (Now >= _until)
                {
                    Fail(step, string.Create(CultureInfo.InvariantCulture, $"the state {wait.State} was not reached within {SessionScript.StateTimeout:0} s (it is {StateName(manager)})"));
                }

                return false;
            case WaitLog wait:
                if (Logged(wait.Text))
                {
                    return true;
                }

                if (Now >= _until)
                {
                    Fail(step, string.Create(CultureInfo.InvariantCulture, $"no log line contained \"{wait.Text}\" within {wait.Timeout:0.###} s"));
                }

                return false;
            case Tap or Drag or PressKey or Pinch:
                return _input.IsIdle;
            case TakePhoto:
                return _media is not { IsTakingPhoto: true };
            case RecordVideo record:
                return IsRecordingDone(record);
            case DeviceStep:
                // Sensing happens at the start of a frame: one frame after the move began, the
                // tracking layer has seen the device where it stopped.
                return _moving is null || (!_moving.IsMoving && _world.Time.FrameCount > _untilFrame);
            default:
                return true;
        }
    }

    /// <summary>Starts a move of the simulated device; one that cannot be made fails the session.</summary>
    private void MoveDevice(DeviceStep step)
    {
        _moving = null;
        if (CameraInput.SimulatorOf(TrackingSession.For(_world).Backend) is not { } backend)
        {
            Fail(step, "there is no simulated device to move");
            return;
        }

        var device = backend.Device;
        var (move, what) = step switch
        {
            DeviceLookAt look => (device.LookAt(look.Target, look.Distance, look.Tilt, look.Roll, look.Duration),
                string.Create(CultureInfo.InvariantCulture, $"looks at {look.Target} from {look.Distance:0.###} m, tilted {look.Tilt:0.#}°, rolled {look.Roll:0.#}°")),
            DeviceLookAway away => (device.LookAway(away.Duration), "looks away from the prints"),
            DeviceMoveTo to => (to.Rotation is { } euler ? device.MoveTo(to.Position, euler, to.Duration) : device.MoveTo(new Pose(to.Position, device.Pose.Rotation), to.Duration),
                string.Create(CultureInfo.InvariantCulture, $"moves to ({to.Position.X:0.###}, {to.Position.Y:0.###}, {to.Position.Z:0.###})")),
            _ => throw new InvalidOperationException($"unknown device step {step}"),
        };
        if (!move.Succeeded)
        {
            Fail(step, "the device cannot move: " + move.Error);
            return;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Script] The device {what}{(step.Duration > 0f ? $" in {step.Duration:0.###} s" : string.Empty)}"));
        _moving = device;
        _untilFrame = _world.Time.FrameCount;
    }

    /// <summary>A deep link goes to the command processing as the operating system would hand it over (kept until the application runs); a build without one says so and goes on.</summary>
    internal static void HandDeepLink(World world, string url)
    {
        Log.Info("[Script] Deep link: " + Log.Url(url));
        var command = world.FindFirst<AppManager>(includeInactive: true)?.Command;
        if (command is null)
        {
            Log.Warning("[Script] There is no command processing in this build; the deep link is not handled");
            return;
        }

        command.HandleLink(url);
    }

    private void TakeScreenshot(Screenshot step)
    {
        var path = step.Path;
        if (!_windowed)
        {
            Log.Warning("[Script] A screenshot needs a window; a headless run has nothing to capture");
            return;
        }

        if (ScreenCapture.Capture(_world) is not { } picture)
        {
            Fail(step, "there is no picture to capture");
            return;
        }

        try
        {
            WindowHost.SavePng(path, picture);
            Log.Info("[Script] Screenshot written to " + Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // What the session was asked to leave behind is not there: that is a failure, not a note.
            Fail(step, $"the screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// A photo or a recording, as the navigation bar's buttons make them. Without a window there is
    /// no view to capture: a warning, and the session goes on.
    /// </summary>
    private void BeginCapture(ScriptStep step)
    {
        _media = _world.FindFirst<MediaManager>(includeInactive: true);
        if (_media is null)
        {
            Fail(step, "there is no media manager in this build");
            return;
        }

        if (!_windowed)
        {
            Log.Warning("[Script] A photo or a recording needs a window; a headless run has nothing to capture");
            _media = null;
            return;
        }

        if (step is TakePhoto)
        {
            Log.Info("[Script] Photo");
            _media.TakePhoto();
            return;
        }

        var recorder = _media.VideoRecorder;
        if (recorder is null || recorder.IsBusy)
        {
            Fail(step, recorder is null ? "there is no video recorder" : "a recording is already under way");
            return;
        }

        _recordingStopped = false;
        _recordingFailed = false;
        _until = double.MaxValue;
        recorder.OnRecordingFailed.RemoveListener(RecordingFailed);
        recorder.OnRecordingFailed.AddListener(RecordingFailed);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Script] Recording {((RecordVideo)step).Seconds:0.###} s"));
        _media.ToggleRecording();
    }

    private void RecordingFailed() => _recordingFailed = true;

    /// <summary>Counts the seconds from the frame the recording started, stops it as the button would, and is done once the recorder is idle again.</summary>
    private bool IsRecordingDone(RecordVideo step)
    {
        if (_media?.VideoRecorder is not { } recorder)
        {
            return true;
        }

        if (!_recordingStopped)
        {
            if (recorder.IsRecordingRequested && _until == double.MaxValue)
            {
                _until = Now + step.Seconds;
            }

            if (recorder.IsRecordingRequested && Now < _until - 1e-6)
            {
                return false;
            }

            if (recorder.IsBusy && !recorder.IsRecordingRequested && !_recordingFailed)
            {
                // Still being prepared.
                return false;
            }

            _recordingStopped = true;
            if (recorder.IsRecordingRequested)
            {
                _media.ToggleRecording();
            }
        }

        if (recorder.IsBusy)
        {
            return false;
        }

        recorder.OnRecordingFailed.RemoveListener(RecordingFailed);
        Log.Info(_recordingFailed ? "[Script] The recording failed" : "[Script] Recorded " + recorder.Behaviour?.LastRecordingPath);
        return true;
    }

    private void CheckFile(ExpectFile step)
    {
        var pattern = step.Pattern;
        if (pattern == "~" || pattern.StartsWith("~/", StringComparison.Ordinal))
        {
            pattern = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "/", pattern.Length > 2 ? pattern[2..] : string.Empty);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(pattern)) ?? "/";
        var name = Path.GetFileName(pattern);
        var found = Directory.Exists(folder) && Directory.EnumerateFiles(folder, name, new EnumerationOptions { MatchType = MatchType.Simple }).Any();
        if (!found)
        {
            Fail(step, $"no file matches \"{step.Pattern}\"");
        }
    }

    /// <summary>Whether the augmentation is on screen: shown, not hidden, and something of it drawn inside the view of its camera.</summary>
    private void CheckShown(ExpectShown step)
    {
        var content = _world.FindFirst<ContentManager>(includeInactive: true);
        if (content?.GetAugmentationBehaviour(step.Augmentation) is not { } augmentation)
        {
            Fail(step, $"there is no augmentation \"{step.Augmentation}\"");
            return;
        }

        var camera = content.GetContentCamera(augmentation.SceneObject);
        var onScreen = augmentation.IsEnabled && !augmentation.IsHidden && camera is not null
            && augmentation.SceneObject.GetComponentsInChildren<Renderer>().Exists(r => r.IsActiveAndEnabled && InView(camera, r.Bounds));
        if (onScreen != step.Shown)
        {
            Fail(step, $"the augmentation \"{step.Augmentation}\" is {(onScreen ? "shown" : "not shown")} ({Describe(augmentation)})");
        }
    }

    /// <summary>Whether the last value read from a colour mark or a QR code is the one expected.</summary>
    private void CheckDecoded(ExpectDecoded step)
    {
        var decoded = Identification.DecodedValues.For(_world);
        if (decoded.Last != step.Value)
        {
            Fail(step, decoded.Last is null ? $"nothing has been decoded, not \"{step.Value}\"" : $"the last value decoded is \"{decoded.Last}\" (from {decoded.Source}), not \"{step.Value}\"");
        }
    }

    /// <summary>
    /// Whether a box reaches into the camera's view: it is out of view only when all its corners
    /// lie beyond one and the same side of the view (left, right, top, bottom, near or far).
    /// </summary>
    private static bool InView(Camera camera, Bounds box)
    {
        var outside = new int[6];
        var forward = camera.Transform.Forward;
        var eye = camera.Transform.Position;
        for (var i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3(
                (i & 1) == 0 ? box.Min.X : box.Max.X,
                (i & 2) == 0 ? box.Min.Y : box.Max.Y,
                (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(corner, 1f), camera.ViewProjectionMatrix);
            var depth = System.Numerics.Vector3.Dot(corner - eye, forward);
            outside[0] += clip.X < -clip.W ? 1 : 0;
            outside[1] += clip.X > clip.W ? 1 : 0;
            outside[2] += clip.Y < -clip.W ? 1 : 0;
            outside[3] += clip.Y > clip.W ? 1 : 0;
            outside[4] += depth < camera.NearClipPlane ? 1 : 0;
            outside[5] += depth > camera.FarClipPlane ? 1 : 0;
        }

        return Array.TrueForAll(outside, n => n < 8);
    }

    private static string Describe(AugmentationBehaviour augmentation) =>
        $"enabled {augmentation.IsEnabled}, enabling {augmentation.IsEnabling}, hidden {augmentation.IsHidden}, loaded {augmentation.IsLoaded}, anchored {augmentation.IsAnchored}";

    private static string StateName(AppManager? manager) => manager is null ? "none (no application)" : (int)manager.State < 0 ? "none" : manager.State.ToString();

    private void Fail(ScriptStep step, string why)
    {
        Log.Error($"[Script] Step {step.Number} failed: {why}");
        ExitCode = 1;
    }
}
