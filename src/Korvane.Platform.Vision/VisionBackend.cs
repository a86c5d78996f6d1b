using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// A tracking backend that finds printed pages in camera pictures. Each frame: the picture is
/// captured and turned grey; pages already followed move on by optical flow
/// (<see cref="TargetTrack"/>); pages recognised by the worker thread in an earlier frame are
/// followed up through the frames since and join them; and, when a sought page is not followed
/// (or only coarsely), this frame goes to the worker. Followed pages are reported as seen (coarse
/// ones as limited); the session turns pages that leave the view into extended tracking where the
/// source has a device pose (the simulated device) and into lost ones where it has not.
/// </summary>
public sealed class VisionBackend : ITrackingBackend, IDisposable
{
    private readonly ICameraSource _source;
    private readonly SimulatedBackend? _simulator;
    private readonly VisionSettings _settings;
    private readonly RecognitionWorker _worker = new();
    private readonly List<TargetTrack> _tracks = [];
    private readonly Mat[] _history;
    private readonly int[] _historyFrame;
    private RecognitionJob? _spareJob = new();
    private bool[] _kept = new bool[4];
    private Texture2D? _picture;
    private bool _cameraOpen;
    private bool _initialized;
    private bool _initializing;
    private int _advanced;
    private int _capturedAt = -1;
    private int _captures;

    // The newest capture the worker has been given; one that came while it was busy goes to it later.
    private int _handedFrame = -1;
    private long _pictureVersion;
    private Texture2D? _copiedTo;
    private long _copiedVersion = -1;

    public VisionBackend(ICameraSource source, VisionSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        _simulator = (source as SimulatorCamera)?.Simulator;
        _settings = settings ?? new VisionSettings();
        _history = new Mat[Math.Max(2, _settings.History)];
        _historyFrame = new int[_history.Length];
        for (var i = 0; i < _history.Length; i++)
        {
            _history[i] = new Mat();
            _historyFrame[i] = -1;
        }
    }

    public string Name => "vision on " + _source.Name;

    public ICameraSource Source => _source;

    public FusionMode FusionMode => _simulator?.FusionMode ?? FusionMode.VisionOnly;

    public BackendCapabilities Capabilities => _simulator?.Capabilities ?? new BackendCapabilities(false, false, false, false);

    public CameraIntrinsics Intrinsics => _source.Camera.Intrinsics;

    /// <summary>Pages followed now, with their corners in the frame (OpenCV's pixel convention), for overlays and measurements.</summary>
    internal IReadOnlyList<TargetTrack> Tracks => _tracks;

    /// <summary>Frames handed to recognition so far.</summary>
    public int Recognitions { get; private set; }

    public TrackingInitError Initialize()
    {
        if (_simulator is not null)
        {
            var error = _simulator.Initialize();
            _initialized = error == TrackingInitError.None;
            return error;
        }

        _initialized = true;
        return TrackingInitError.None;
    }

    public void Shutdown()
    {
        CloseCamera();
        _simulator?.Shutdown();
        _initialized = false;
    }

    public bool OpenCamera(CameraDirection direction)
    {
        if (!_initialized)
        {
            return false;
        }

        if (_simulator is not null ? !_simulator.OpenCamera(direction) : direction != CameraDirection.Back)
        {
            return false;
        }

        if (!_source.Open())
        {
            _simulator?.CloseCamera();
            return false;
        }

        _cameraOpen = true;
        _initializing = true;
        return true;
    }

    public void CloseCamera()
    {
        if (!_cameraOpen)
        {
            return;
        }

        _cameraOpen = false;
        _tracks.Clear();

        // The frames kept are from before: a recognition still out for one of them is not followed up.
        Array.Fill(_historyFrame, -1);
        _source.Close();
        _simulator?.CloseCamera();
    }

    public bool SetTorch(bool on) => _simulator?.SetTorch(on) ?? (!on && _cameraOpen);

    public bool SetFocusMode(FocusMode mode) => _simulator?.SetFocusMode(mode) ?? (mode == FocusMode.Normal && _cameraOpen);

    public void AddDataset(TrackingDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        _simulator?.AddDataset(dataset);
        _worker.AddDataset(dataset);
    }

    public void RemoveDataset(TrackingDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        _simulator?.RemoveDataset(dataset);
        _worker.RemoveDataset(dataset);
        var targets = new HashSet<DatasetTarget>(dataset.Targets, ReferenceEqualityComparer.Instance);
        _tracks.RemoveAll(t => targets.Contains(t.Model.Target));
    }

    /// <summary>Vision tells pages apart, not printed copies: every target is an image target.</summary>
    public ObserverKind KindOf(DatasetTarget target) => ObserverKind.ImageTarget;

    public void Advance(float deltaSeconds)
    {
        _advanced++;
        _source.Advance(deltaSeconds);
    }

    public void Sense(TrackingFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ReportNotes();
        if (!_cameraOpen)
        {
            frame.SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, Pose.Identity);
            return;
        }

        ReportDevice(frame);
        var fresh = Capture();
        if (fresh)
        {
            Follow();
        }

        Adopt();
        var camera = _source.Camera;
        for (var i = 0; i < frame.TargetCount; i++)
        {
            if (!frame.IsSought(i) || Find(frame.TargetAt(i)) is not { } track)
            {
                continue;
            }

            if (track.Quality == TrackQuality.Tracked)
            {
                frame.ReportSeen(i, track.Pose);
            }
            else
            {
                frame.ReportLimited(i, track.Pose);
            }
        }

        // A picture that came while the worker was busy (computing a dataset's features, say) is
        // handed over once it is free, so that a page in view of a device at rest is still found.
        if (fresh || _settings.WaitForRecognition || _handedFrame < _captures - 1)
        {
            HandOver(frame, camera);
        }
    }

    public PictureUpdate RenderPicture(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_cameraOpen)
        {
            return PictureUpdate.None;
        }

        Capture();
        if (_picture is null || _captures == 0)
        {
            return PictureUpdate.None;
        }

        if (ReferenceEquals(target, _copiedTo) && _copiedVersion == _pictureVersion)
        {
            return PictureUpdate.Unchanged;
        }

        if (target.Width != _picture.Width || target.Height != _picture.Height)
        {
            return PictureUpdate.None;
        }

        _picture.Pixels.CopyTo(target.Pixels, 0);
        _copiedTo = target;
        _copiedVersion = _pictureVersion;
        return PictureUpdate.Updated;
    }

    public bool HitTest(Vector2 pixel, float deviceHeight, out Pose hit, out string surface)
    {
        if (_simulator is not null)
        {
            return _simulator.HitTest(pixel, deviceHeight, out hit, out surface);
        }

        hit = Pose.Identity;
        surface = string.Empty;
        return false;
    }

    public void ResetDevicePose()
    {
        _simulator?.ResetDevicePose();
        _initializing = true;
    }

    public void Dispose()
    {
        _worker.Dispose();
        foreach (var m in _history)
        {
            m.Dispose();
        }

        _spareJob?.Dispose();
        _source.Dispose();
    }

    /// <summary>The simulated device's own pose, as its platform tracking would give it; none for a bare camera.</summary>
    private void ReportDevice(TrackingFrame frame)
    {
        if (_simulator is null || FusionMode == FusionMode.VisionOnly)
        {
            frame.SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, Pose.Identity);
            return;
        }

        var pose = _simulator.CameraPose;
        if (_initializing)
        {
            frame.SetDevice(TrackingStatus.Limited, TrackingStatusDetail.Initializing, pose);
        }
        else if (_simulator.Device.RelocalizingFor > 0f)
        {
            frame.SetDevice(TrackingStatus.Limited, TrackingStatusDetail.Relocalizing, pose);
        }
        else
        {
            frame.SetDevice(TrackingStatus.Tracked, TrackingStatusDetail.Normal, pose);
        }

        _initializing = false;
    }

    /// <summary>This frame's picture and its grey copy, once a frame; true when the picture is new.</summary>
    private bool Capture()
    {
        if (_capturedAt == _advanced)
        {
            return false;
        }

        _capturedAt = _advanced;
        var size = _source.Camera.Intrinsics;
        if (_picture is null || _picture.Width != size.Width || _picture.Height != size.Height)
        {
            _picture = new Texture2D(size.Width, size.Height, "Vision picture");
        }

        // After the camera reopens, an unchanged picture still starts the kept frames afresh.
        var update = _source.Capture(_picture);
        if (update != PictureUpdate.Updated && !(update == PictureUpdate.Unchanged && _pictureVersion > 0 && Grey(_captures - 1) is null))
        {
            return false;
        }

        _pictureVersion++;
        var slot = _captures % _history.Length;
        using (var rgba = Mat.FromPixelData(_picture.Height, _picture.Width, MatType.CV_8UC4, _picture.Pixels))
        {
            Cv2.CvtColor(rgba, _history[slot], ColorConversionCodes.RGBA2GRAY);
        }

        _historyFrame[slot] = _captures;
        _captures++;
        return true;
    }

    private Mat? Grey(int capture)
    {
        var slot = capture % _history.Length;
        return capture >= 0 && _historyFrame[slot] == capture ? _history[slot] : null;
    }

    /// <summary>Every followed page moves on to the newest picture; lost ones are dropped.</summary>
    private void Follow()
    {
        var next = Grey(_captures - 1)!;
        var previous = Grey(_captures - 2);
        if (previous is null)
        {
            return;
        }

        // Pages are independent of each other: each moves on on its own thread.
        var camera = _source.Camera;
        var kept = _kept.Length >= _tracks.Count ? _kept : _kept = new bool[_tracks.Count * 2];
        if (_tracks.Count == 1)
        {
            kept[0] = _tracks[0].Advance(previous, next, camera);
        }
        else
        {
            Parallel.For(0, _tracks.Count, i => kept[i] = _tracks[i].Advance(previous, next, camera));
        }

        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            if (!kept[i])
            {
                _tracks.RemoveAt(i);
            }
        }
    }

    /// <summary>Takes the worker's result, if any: each page found is followed from its frame up to the newest, then joins (or replaces a coarse track of the same page).</summary>
    private void Adopt()
    {
        if (_settings.WaitForRecognition)
        {
            _worker.WaitForResult(_settings.RecognitionTimeout);
        }

        if (_worker.TakeResult() is not { } job)
        {
            return;
        }

        var camera = _source.Camera;
        foreach (var detection in job.Found)
        {
            var existing = Find(detection.Model.Target);
            if ((existing is not null && existing.Quality == TrackQuality.Tracked) || Grey(detection.Frame) is not { } at)
            {
                continue;
            }

            var track = TargetTrack.Start(detection, at, camera);
            for (var f = detection.Frame + 1; track is not null && f < _captures; f++)
            {
                if (Grey(f) is not { } next || !track.Advance(Grey(f - 1)!, next, camera))
                {
                    track = null;
                }
            }

            if (track is not null)
            {
                if (existing is not null)
                {
                    _tracks.Remove(existing);
                }

                _tracks.Add(track);
            }
        }

        _spareJob = job;
    }

    /// <summary>The newest picture goes to the worker when it is free and a sought page is not followed well.</summary>
    private void HandOver(TrackingFrame frame, CameraModel camera)
    {
        if (_spareJob is not { } job || Grey(_captures - 1) is not { } newest || _worker.IsBusy)
        {
            return;
        }

        job.Wanted.Clear();
        for (var i = 0; i < frame.TargetCount; i++)
        {
            var target = frame.TargetAt(i);
            if (frame.IsSought(i) && Find(target) is not { Quality: TrackQuality.Tracked })
            {
                job.Wanted.Add(target);
            }
        }

        if (job.Wanted.Count == 0)
        {
            return;
        }

        newest.CopyTo(job.Grey);
        job.Frame = _captures - 1;
        job.Camera = camera;
        job.Found = [];
        if (_worker.TryHandOver(job))
        {
            _handedFrame = job.Frame;
            _spareJob = null;
            Recognitions++;
        }
    }

    private TargetTrack? Find(DatasetTarget target)
    {
        foreach (var track in _tracks)
        {
            if (ReferenceEquals(track.Model.Target, target))
            {
                return track;
            }
        }

        return null;
    }

    private void ReportNotes()
    {
        while (_worker.TryTakeNote(out var note))
        {
            Log.Info("[VisionBackend] " + note);
        }
    }
}
