using System.Collections;
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>
/// Records the augmented view into a video of bounded length: it counts the recording's frames and
/// clamped frame time, reports progress every frame, stops itself at the length limit, and hands
/// the finished file's path to its listeners. The recording is done by an
/// <see cref="IVideoRecorderBehaviour"/> (<see cref="NAT_VideoRecorderController"/> by default,
/// <see cref="NAT_AudioRecorderController"/> for sound alone). One recording at a time: a start
/// while one is being prepared, recorded or finished is ignored, and a recorder that fails raises
/// <see cref="OnRecordingFailed"/> rather than being waited for.
/// </summary>
public sealed class VideoRecorderController : BaseController
{
    /// <summary>The persisted path of the last finished recording.</summary>
    public const string LastVideoPathKey = "last_video_path";

    /// <summary>The longest stretch one frame counts towards the length limit.</summary>
    public const float MaxFrameTime = 0.1f;

    private IVideoRecorderBehaviour? _behaviour;
    private bool _recordVideo = true;
    private bool _prewarmRecorder;
    private bool _allowRecording = true;
    private bool _recordSceneAudio;
    private bool _recordMicrophone;
    private float _maxRecordingLength = 30f;
    private int _maxRecordingWidth = 720;
    private int _recordingFrameRate = 30;
    private bool _showRecordButtonOnStartup;
    private bool _prewarmingRecorder;
    private bool _isPreparing;
    private bool _isFinishing;
    private bool _busy;
    private int _lastVideoFrames;
    private float _lastVideoLength;
    private float _progress;

    /// <summary>Cameras whose output is recorded, in order; found by <see cref="ValidateCameras"/> when empty.</summary>
    public List<Camera> CamerasToRecord { get; } = [];

    /// <summary>A camera whose culling mask equals this exactly is not recorded.</summary>
    public int MaskToIgnore { get; set; } = 1 << 5;

    public List<Image> ProgressFillImages { get; } = [];

    /// <summary>The recording panel: record button and progress.</summary>
    public SceneObject? RecordUI { get; set; }

    /// <summary>The small button that brings the recording panel back.</summary>
    public SceneObject? ShowRecordButtonUI { get; set; }

    public CustomCanvasScaler? WatermarkScaler { get; set; }

    /// <summary>Objects with this tag are left out of the recording (the recording controls themselves, say).</summary>
    public string TagToHide { get; set; } = "Dont Record";

    /// <summary>Whether the interface is drawn into the recording (what carries <see cref="TagToHide"/> never is).</summary>
    public bool RecordInterface { get; set; } = true;

    /// <summary>Chooses the recorder made when the object has none: video (true) or sound alone.</summary>
    public bool RecordVideo
    {
        get => _recordVideo;
        set => _recordVideo = value;
    }

    public Event OnRecordingUIShown { get; } = new();

    public Event OnRecordingUIHidden { get; } = new();

    public Event OnRecordingFailed { get; } = new();

    public Event OnPrepareForStartRecording { get; } = new();

    public Event OnPrepareForStopRecording { get; } = new();

    public Event OnRecordingStarted { get; } = new();

    /// <summary>The path of the finished file.</summary>
    public StringEvent OnRecordingStopped { get; } = new();

    public FloatEvent OnRecordingProgress { get; } = new();

    public IVideoRecorderBehaviour? Behaviour => _behaviour;

    public bool IsRecordingSupported => _behaviour?.IsRecordingSupported ?? false;

    public bool IsRecordingVideo => _behaviour?.IsRecordingVideo ?? false;

    public bool IsRecordingRequested { get; private set; }

    /// <summary>The file of the last recording is being finished.</summary>
    public bool IsFinishing => _isFinishing;

    /// <summary>A recording is being prepared, made or finished: another cannot start.</summary>
    public bool IsBusy => _busy;

    public float LastRecordingLength => _lastVideoLength;

    public int LastRecordingFrames => _lastVideoFrames;

    public int MaxRecordingWidth => _maxRecordingWidth;

    public bool RecordSceneAudio => _recordSceneAudio;

    public bool RecordMicrophone => _recordMicrophone;

    public float MaxRecordingLength => _maxRecordingLength;

    public int RecordingFrameRate => _recordingFrameRate;

    public bool AllowRecording => _allowRecording;

    public bool PrewarmRecorder => _prewarmRecorder;

    public float Progress => _progress;

    /// <summary>Whether the microphone may be used now (a capture device exists); tests and platforms replace it.</summary>
    public Func<bool> HasMicrophonePermission { get; set; } = NAT_AudioRecorderController.HasMicrophone;

    public void SetupController(bool allowRecording, bool showRecordButtonOnStartup, bool prewarmRecorder, bool recordSceneAudio, bool recordMicrophone, float maxRecordingLength, int recordingFrameRate, int maxRecordingWidth)
    {
        _allowRecording = allowRecording;
        _showRecordButtonOnStartup = showRecordButtonOnStartup;
        _prewarmRecorder = prewarmRecorder;
        _recordSceneAudio = recordSceneAudio;
        _recordMicrophone = recordMicrophone;
        _maxRecordingLength = float.IsFinite(maxRecordingLength) && maxRecordingLength > 0f ? maxRecordingLength : 30f;
        _recordingFrameRate = Math.Clamp(recordingFrameRate, 1, 120);
        _maxRecordingWidth = Math.Clamp(maxRecordingWidth, 16, 4096);
        SetRecordingUIActive(_showRecordButtonOnStartup);
    }

    public override void Initialize()
    {
        if (CamerasToRecord.Count == 0)
        {
            ValidateCameras();
        }

        DeleteLastRecording();
        base.Initialize();
    }

    public void SetRecordingUIActive(bool active)
    {
        if (active && _allowRecording)
        {
            ShowRecordingUI();
        }
        else
        {
            HideRecordingUI();
        }
    }

    public void ShowRecordingUI()
    {
        if (!_allowRecording)
        {
            return;
        }

        UIUtilities.EnableUI(RecordUI, true, immediate: false);
        UIUtilities.EnableUI(ShowRecordButtonUI, false, immediate: false);
        OnRecordingUIShown.Invoke();
    }

    public void HideRecordingUI()
    {
        UIUtilities.EnableUI(RecordUI, false, immediate: false);
        UIUtilities.EnableUI(ShowRecordButtonUI, _allowRecording, immediate: false);
        OnRecordingUIHidden.Invoke();
    }

    public void ToggleRecording()
    {
        if (IsRecordingRequested)
        {
            StopRecording();
        }
        else
        {
            StartRecording();
        }
    }

    public void StartRecording()
    {
        if (IsBusy)
        {
            if (!IsRecordingRequested)
            {
                Log.Info("[VideoRecorderController] A recording is being " + (_isPreparing ? "prepared" : "finished") + "; the new one is not started");
            }

            return;
        }

        _isPreparing = true;
        _busy = true;
        StartRoutine(Recording());
    }

    public void StopRecording()
    {
        if (!IsRecordingRequested)
        {
            return;
        }

        Log.Info("[VideoRecorderController] Stopping Recording Video");
        if (WatermarkScaler is not null)
        {
            WatermarkScaler.ScaleMultiplier = 1f;
            WatermarkScaler.UpdateCanvas();
        }

        _prewarmingRecorder = false;
        IsRecordingRequested = false;
        _behaviour?.StopRecording();
        OnPrepareForStopRecording.Invoke();
    }

    /// <summary>The enabled cameras of the scene in ascending depth (the first among equals), less those whose culling mask is exactly <see cref="MaskToIgnore"/> and those that draw into a picture.</summary>
    public void ValidateCameras()
    {
        var pool = World.FindAll<Camera>().FindAll(static c => c.SceneObject.ActiveInHierarchy);
        CamerasToRecord.Clear();
        while (pool.Count > 0)
        {
            var pick = 0;
            for (var i = 1; i < pool.Count; i++)
            {
                if (pool[i].Depth < pool[pick].Depth)
                {
                    pick = i;
                }
            }

            var camera = pool[pick];
            pool.RemoveAt(pick);
            if (IsRecorded(camera))
            {
                CamerasToRecord.Add(camera);
            }
        }
    }

    /// <summary>
    /// Whether a camera is recorded: enabled, not drawing into a picture, and its culling mask not
    /// exactly <see cref="MaskToIgnore"/>. Asked every frame of a recording, so that the cameras of
    /// content shown during it are recorded too.
    /// </summary>
    public bool IsRecorded(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.Enabled && camera.CullingMask != MaskToIgnore && camera.TargetTexture is null;
    }

    /// <summary>Deletes the last finished recording, when it lies in the recordings folder.</summary>
    public void DeleteLastRecording()
    {
        var path = World.Application.Preferences.GetString(LastVideoPathKey).Replace("file://", string.Empty, StringComparison.Ordinal);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return;
        }

        var folder = Path.GetFullPath(MediaFolders.Recordings(World.Application)) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal))
        {
            Log.Warning("[VideoRecorderController] The last recording is not in the recordings folder and is kept: " + path);
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[VideoRecorderController] The last recording could not be deleted: " + e.Message);
        }
    }

    public void ApplyProgress(float value)
    {
        _progress = value;
        foreach (var image in ProgressFillImages)
        {
            if (image is not null && !image.IsDestroyed)
            {
                image.FillAmount = value;
            }
        }

        OnRecordingProgress.Invoke(value);
    }

    protected override void Awake()
    {
        _behaviour = GetComponent<IVideoRecorderBehaviour>();
        if (_behaviour is null)
        {
            _behaviour = _recordVideo ? SceneObject.AddComponent<NAT_VideoRecorderController>() : SceneObject.AddComponent<NAT_AudioRecorderController>();
        }

        UIUtilities.EnableUI(RecordUI, false, immediate: true);
        UIUtilities.EnableUI(ShowRecordButtonUI, false, immediate: true);
    }

    protected override void Start()
    {
        if (_prewarmRecorder && !_prewarmingRecorder)
        {
            StartRoutine(Prewarm());
        }
    }

    protected override void OnDestroy() => DeleteLastRecording();

    // Routines end with their object's activity: a recording under way is stopped, and the next can start.
    protected override void OnDisable()
    {
        StopRecording();
        _busy = false;
        _isPreparing = false;
        _isFinishing = false;
    }

    private IEnumerator Prewarm()
    {
        _prewarmingRecorder = true;
        StartRecording();
        yield return new WaitForSeconds(1f);
        _prewarmingRecorder = false;
        StopRecording();
    }

    private IEnumerator Recording()
    {
        Log.Info("[VideoRecorderController] Starting Recording Video");
        if (WatermarkScaler is not null)
        {
            WatermarkScaler.ScaleMultiplier = _maxRecordingWidth / (float)Math.Max(1, Math.Min(World.Screen.Width, World.Screen.Height));
            WatermarkScaler.UpdateCanvas();
        }

        yield return null;

        if (_recordMicrophone && !HasMicrophonePermission())
        {
            var waited = 0f;
            while (!HasMicrophonePermission() && waited < 1f)
            {
                waited += Time.Delta;
                yield return null;
            }

            if (!HasMicrophonePermission())
            {
                Log.Warning("[VideoRecorderController] No microphone: the recording goes on without it");
                _recordMicrophone = false;
            }
        }

        DeleteLastRecording();
        _isPreparing = false;
        IsRecordingRequested = true;
        OnPrepareForStartRecording.Invoke();

        var failed = false;
        if (_behaviour is not null)
        {
            _behaviour.StartRecording();
            if (_behaviour.IsRecordingVideo)
            {
                OnRecordingStarted.Invoke();
            }
            else
            {
                failed = true;
                OnRecordingFailed.Invoke();
            }
        }

        _lastVideoFrames = 0;
        _lastVideoLength = 0f;
        while (IsRecordingRequested)
        {
            if (!failed && _behaviour is { HasFailed: true })
            {
                // The recorder went away mid-recording: say so now, and stop counting.
                failed = true;
                Log.Error("[VideoRecorderController] The recording failed: " + _behaviour.FailureReason);
                OnRecordingFailed.Invoke();
                StopRecording();
                break;
            }

            if (_lastVideoLength < _maxRecordingLength)
            {
                var progress = _lastVideoLength / _maxRecordingLength;
                _lastVideoFrames++;
                _lastVideoLength += Math.Clamp(Time.Delta, 0f, MaxFrameTime);
                ApplyProgress(progress);
                yield return null;
            }
            else
            {
                StopRecording();
            }
        }

        ApplyProgress(0f);
        if (_behaviour is null || failed)
        {
            _busy = false;
            yield break;
        }

        _isFinishing = true;
        while (!_behaviour.IsRecordingComplete && !_behaviour.HasFailed)
        {
            yield return null;
        }

        _isFinishing = false;
        _busy = false;
        if (_behaviour.HasFailed)
        {
            Log.Error("[VideoRecorderController] The recording could not be finished: " + _behaviour.FailureReason);
            OnRecordingFailed.Invoke();
            yield break;
        }

        OnRecordingStopped.Invoke(_behaviour.LastRecordingPath);
    }
}
