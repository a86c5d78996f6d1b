using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// The tracking layer of one world: its lifecycle (initialise → start ⇄ pause → stop), datasets and
/// image-target observers, the device pose, ground hits and anchors, and the camera. Whatever the
/// backend reports is turned into poses and notifications at the start of each frame (the world's
/// begin-frame step, before any update): first the lifecycle notifications queued since the last
/// frame, then the poses of the camera, targets and anchors are written, then their status changes
/// are raised. While paused or stopped nothing is reported; pausing and stopping first report every
/// pose as lost, and resuming reports what is in view afresh.
/// </summary>
public sealed class TrackingSession
{
    private readonly List<TrackingDataset> _datasets = [];
    private readonly List<ImageTargetObserver> _observers = [];
    private readonly List<AnchorObserver> _anchors = [];
    private readonly List<TrackingCamera> _cameras = [];
    private readonly Queue<Action> _notifications = new();
    private readonly TrackingFrame _frame = new();
    private readonly List<TargetStatusChange> _targetChanges = [];
    private readonly List<AnchorStatusChange> _anchorChanges = [];
    private ITrackingBackend? _backend;
    private Pose _cameraPose = Pose.Identity;

    private TrackingSession(World world)
    {
        World = world;
        CameraDevice = new CameraDevice(this);
        world.BeginFrame.AddListener(OnBeginFrame);
        world.AfterUpdates.AddListener(CameraDevice.RedrawPicture);
        world.Application.Paused.AddListener(OnApplicationPaused);
    }

    public World World { get; }

    /// <summary>What tracks; set before <see cref="Initialize"/>.</summary>
    public ITrackingBackend? Backend
    {
        get => _backend;
        set
        {
            if (IsInitialized)
            {
                throw new InvalidOperationException("The backend of an initialised tracking session cannot change; deinitialise it first");
            }

            _backend = value;
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The outcome of the last initialisation.</summary>
    public TrackingInitError InitError { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Started and not paused: poses and statuses are reported.</summary>
    public bool IsRunning => IsStarted && !IsPaused;

    /// <summary>Pause and resume with the application (the operating system pausing it); on by default.</summary>
    public bool FollowApplicationPause { get; set; } = true;

    /// <summary>Initialisation finished, with <see cref="TrackingInitError.None"/> on success.</summary>
    public Event<TrackingInitError> Initialized { get; } = new();

    public Event Started { get; } = new();

    public Event Stopped { get; } = new();

    /// <summary>True when the session paused, false when it resumed.</summary>
    public Event<bool> Paused { get; } = new();

    public FusionMode FusionMode => _backend?.FusionMode ?? FusionMode.Unknown;

    public CameraDevice CameraDevice { get; }

    /// <summary>The component on the AR camera, when one has been added.</summary>
    public TrackingCamera? Camera => _cameras.Count > 0 ? _cameras[0] : null;

    public WorldCenterMode WorldCenter { get; private set; } = WorldCenterMode.Device;

    /// <summary>The target at the origin in <see cref="WorldCenterMode.FirstTarget"/> mode, once known.</summary>
    public ImageTargetObserver? WorldCenterTarget { get; private set; }

    public IReadOnlyList<TrackingDataset> Datasets => _datasets;

    /// <summary>Every image-target observer of the session, in creation order.</summary>
    public IReadOnlyList<ImageTargetObserver> Observers => _observers;

    public IReadOnlyList<AnchorObserver> Anchors => _anchors;

    /// <summary>The observers whose target is tracked or extended tracked now.</summary>
    public IEnumerable<ImageTargetObserver> TrackedObservers =>
        _observers.Where(static o => o.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked);

    /// <summary>Whether this device can follow its own pose (not in vision-only mode).</summary>
    public bool DeviceTrackingSupported => _backend is not null && _backend.FusionMode != FusionMode.VisionOnly;

    /// <summary>Device tracking (extended tracking, ground hits, anchors, a moving camera); on by default where supported.</summary>
    public bool DeviceTrackingEnabled { get; set; } = true;

    public bool AnchorsSupported => DeviceTrackingSupported;

    /// <summary>The open camera's pose in the tracking frame.</summary>
    public Pose DevicePose { get; private set; } = Pose.Identity;

    public TrackingStatus DevicePoseStatus { get; private set; }

    public TrackingStatusDetail DevicePoseDetail { get; private set; } = TrackingStatusDetail.Unknown;

    public Event<DevicePoseStatusChange> DevicePoseStatusChanged { get; } = new();

    /// <summary>
    /// Where the AR camera stood in the engine world when this frame's poses were written: the
    /// placement through which targets are given about it, for projecting their points into the
    /// camera picture (with <see cref="CameraDevice"/>'s intrinsics).
    /// </summary>
    public Pose CameraPose => _cameraPose;

    /// <summary>
    /// Where gravity points in the open camera's frame (a unit vector, the engine's axes), as the
    /// device's motion sensors report it with each running frame; null while the session is not
    /// running or the device has no such sensors.
    /// </summary>
    public Vector3? Gravity { get; private set; }

    /// <summary>The world's session, made the first time it is asked for.</summary>
    public static TrackingSession For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new TrackingSession(w));
    }

    /// <summary>The world's session if one was made, without making one (for hosts that only look).</summary>
    public static TrackingSession? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<TrackingSession>(out var session) ? session : null;
    }

    /// <summary>
    /// Initialises the backend; <see cref="Initialized"/> follows at the start of the next frame.
    /// When the AR camera's component is enabled by then, the session starts.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        var error = _backend is null ? TrackingInitError.NoBackend : _backend.Initialize();
        InitError = error;
        IsInitialized = error == TrackingInitError.None;
        _notifications.Enqueue(() =>
        {
            Initialized.Invoke(error);
            if (IsInitialized && Camera is { IsActiveAndEnabled: true })
            {
                Start();
            }
        });
    }

    public void Deinitialize()
    {
        if (!IsInitialized)
        {
            return;
        }

        Stop();
        _backend?.Shutdown();
        IsInitialized = false;
    }

    /// <summary>Opens the camera and starts tracking; <see cref="Started"/> follows at the start of the next frame.</summary>
    public bool Start()
    {
        if (!IsInitialized)
        {
            return false;
        }

        if (IsStarted)
        {
            return true;
        }

        IsStarted = true;
        IsPaused = false;
        if (!CameraDevice.Start())
        {
            IsStarted = false;
            return false;
        }

        _notifications.Enqueue(Started.Invoke);
        return true;
    }

    public void Stop()
    {
        if (!IsStarted)
        {
            return;
        }

        LoseEverything();
        CameraDevice.Stop();
        IsStarted = false;
        IsPaused = false;
        _notifications.Enqueue(Stopped.Invoke);
    }

    public void Pause()
    {
        if (!IsStarted || IsPaused)
        {
            return;
        }

        LoseEverything();
        if (CameraDevice.IsActive)
        {
            _backend?.SetTorch(false);
            _backend?.CloseCamera();
            CameraDevice.ClearTorch();
        }

        IsPaused = true;
        _notifications.Enqueue(() => Paused.Invoke(true));
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        if (CameraDevice.IsActive && _backend?.OpenCamera(CameraDevice.Direction) == false)
        {
            CameraDevice.Stop();
        }

        _notifications.Enqueue(() => Paused.Invoke(false));
    }

    /// <summary>
    /// Centres the engine world on the device, or on a target (null: the first one tracked from now
    /// on). A centre target sits at the origin and the camera is placed about it.
    /// </summary>
    public void SetWorldCenter(WorldCenterMode mode, ImageTargetObserver? centre = null)
    {
        WorldCenter = mode;
        WorldCenterTarget = mode == WorldCenterMode.FirstTarget ? centre : null;
    }

    /// <summary>
    /// Loads a dataset from its description file (the data file lies beside it); a dataset loaded
    /// already is answered again. Null, with the reason, when either file is missing or refused.
    /// </summary>
    public TrackingDataset? LoadDataset(string descriptionPath, out string? error)
    {
        ArgumentNullException.ThrowIfNull(descriptionPath);
        if (!IsInitialized || _backend is null)
        {
            error = "the tracking session is not initialised";
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(descriptionPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{descriptionPath}' is not a usable path: {e.Message}";
            return null;
        }

        var loaded = _datasets.Find(d => string.Equals(d.Path, full, StringComparison.Ordinal));
        if (loaded is not null)
        {
            error = null;
            return loaded;
        }

        try
        {
            var description = TargetDataset.Load(full);
            using (description.OpenData())
            {
                // Opening checks that every target's picture is in the data file.
            }

            var dataset = new TrackingDataset(this, description);
            _datasets.Add(dataset);
            _backend.AddDataset(dataset);
            error = null;
            return dataset;
        }
        catch (DatasetException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Unloads a dataset and destroys the observers of its targets.</summary>
    public void UnloadDataset(TrackingDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        if (!_datasets.Remove(dataset))
        {
            return;
        }

        foreach (var observer in _observers.Where(o => o.Dataset == dataset).ToList())
        {
            Destroy(observer);
        }

        dataset.IsLoaded = false;
        dataset.Deactivate();
        _backend?.RemoveDataset(dataset);
    }

    /// <summary>
    /// A new observer, on a new scene object named after the target, for a target of the dataset
    /// described by <paramref name="descriptionPath"/> (loaded if it is not). Null, with the reason,
    /// when the dataset cannot be loaded or has no such target.
    /// </summary>
    public ImageTargetObserver? CreateImageTarget(string descriptionPath, string targetName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(targetName);
        var dataset = LoadDataset(descriptionPath, out error);
        if (dataset is null)
        {
            return null;
        }

        var target = dataset.Find(targetName);
        if (target is null)
        {
            error = $"{Path.GetFileName(dataset.Path)} has no target named '{targetName}'";
            return null;
        }

        var observer = new SceneObject(targetName, World).AddComponent<ImageTargetObserver>();
        observer.Bind(this, dataset, target, _backend!.KindOf(target));
        _observers.Add(observer);
        return observer;
    }

    /// <summary>Destroys an observer and its scene object; it is forgotten at once.</summary>
    public void Destroy(ImageTargetObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        Forget(observer);
        World.Destroy(observer.SceneObject);
    }

    /// <summary>Starts device tracking over: it initialises again, and targets out of view lose their pose.</summary>
    public void ResetDevicePose()
    {
        _backend?.ResetDevicePose();
        foreach (var observer in _observers)
        {
            observer.TrackingPose = null;
        }
    }

    /// <summary>
    /// The first horizontal surface along the ray through a point of the AR camera's view (0–1,
    /// origin top-left; the camera picture's when there is no AR camera). <paramref name="deviceHeight"/>
    /// is the height of the device above the ground the caller assumes; a backend that knows the
    /// room may answer its true surfaces instead. Needs device tracking.
    /// </summary>
    public bool HitTest(Vector2 viewport, float deviceHeight, out HitTestResult hit)
    {
        hit = default;
        if (!IsRunning || !CameraDevice.IsActive || _backend is null || !HasDevicePose
            || !float.IsFinite(viewport.X) || !float.IsFinite(viewport.Y))
        {
            return false;
        }

        var camera = Camera;
        var view = camera?.GetComponent<Engine.Camera>();
        var pixel = TrackingCamera.ViewportToPicture(viewport, _backend.Intrinsics, camera?.Background, view?.PixelWidth ?? 0, view?.PixelHeight ?? 0);
        if (!_backend.HitTest(pixel, deviceHeight, out var pose, out var surface))
        {
            return false;
        }

        hit = new HitTestResult(EngineFromTracking(pose), surface) { TrackingPose = pose };
        return true;
    }

    /// <summary>A new anchor on a new scene object; placed at <paramref name="hit"/> when one is given.</summary>
    public AnchorObserver CreateAnchor(string name, HitTestResult? hit = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var anchor = new SceneObject(name, World).AddComponent<AnchorObserver>();
        anchor.Bind(this);
        _anchors.Add(anchor);
        if (hit is { } at)
        {
            PositionAnchor(anchor, at);
        }

        return anchor;
    }

    /// <summary>
    /// Moves an anchor to a ground hit, or to any pose in the engine world given as one (which needs
    /// a device pose now); false when anchors are not supported here or the pose cannot be kept.
    /// </summary>
    public bool PositionAnchor(AnchorObserver anchor, HitTestResult hit)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (!AnchorsSupported || !_anchors.Contains(anchor) || !Usable(hit.Pose) || (hit.TrackingPose is null && !HasDevicePose))
        {
            return false;
        }

        anchor.TrackingPose = hit.TrackingPose ?? DevicePose * _cameraPose.Inverse() * hit.Pose;
        hit.Pose.ApplyTo(anchor.Transform);
        return true;
    }

    internal void Forget(ImageTargetObserver observer)
    {
        _observers.Remove(observer);
        if (WorldCenterTarget == observer)
        {
            WorldCenterTarget = null;
        }
    }

    internal void Forget(AnchorObserver anchor) => _anchors.Remove(anchor);

    internal void Register(TrackingCamera camera)
    {
        if (_cameras.Count > 0)
        {
            Log.Warning($"[TrackingSession] {camera.Name} has a second tracking camera; {_cameras[0].Name} stays the AR camera");
        }

        _cameras.Add(camera);
    }

    internal void Unregister(TrackingCamera camera) => _cameras.Remove(camera);

    internal void CameraEnabled(TrackingCamera camera)
    {
        if (camera == Camera && IsInitialized)
        {
            Start();
        }
    }

    internal void CameraDisabled(TrackingCamera camera)
    {
        if (camera == Camera)
        {
            Stop();
            if (camera.Background is { } background)
            {
                background.Texture = null;
            }
        }
    }

    private bool HasDevicePose => DevicePoseStatus != TrackingStatus.NoPose;

    private static bool Usable(Pose pose) =>
        float.IsFinite(pose.Position.X) && float.IsFinite(pose.Position.Y) && float.IsFinite(pose.Position.Z)
        && float.IsFinite(pose.Rotation.LengthSquared()) && pose.Rotation.LengthSquared() > 1e-6f;

    private Pose EngineFromTracking(Pose tracking) => _cameraPose * DevicePose.Inverse() * tracking;

    private void OnApplicationPaused(bool paused)
    {
        if (!FollowApplicationPause)
        {
            return;
        }

        if (paused)
        {
            Pause();
        }
        else
        {
            Resume();
        }
    }

    private void OnBeginFrame()
    {
        for (var n = _notifications.Count; n > 0 && _notifications.TryDequeue(out var notify); n--)
        {
            notify();
        }

        if (_backend is null)
        {
            return;
        }

        _backend.Advance(World.Time.Delta);
        if (IsRunning)
        {
            Track();
        }

        ShowPicture();
    }

    /// <summary>Every pose is lost at once (the camera stops); the changes are reported with the next notifications.</summary>
    private void LoseEverything()
    {
        Gravity = null;
        foreach (var observer in _observers)
        {
            var previous = observer.Status;
            observer.TrackingPose = null;
            if (previous == TrackingStatus.NoPose)
            {
                continue;
            }

            observer.Status = TrackingStatus.NoPose;
            observer.StatusDetail = TrackingStatusDetail.Unknown;
            var change = new TargetStatusChange(observer, TrackingStatus.NoPose, TrackingStatusDetail.Unknown, previous);
            _notifications.Enqueue(() =>
            {
                if (!change.Observer.IsDestroyed)
                {
                    change.Observer.StatusChanged.Invoke(change);
                }
            });
        }

        foreach (var anchor in _anchors)
        {
            if (anchor.Status == TrackingStatus.NoPose)
            {
                continue;
            }

            anchor.Status = TrackingStatus.NoPose;
            anchor.StatusDetail = TrackingStatusDetail.Unknown;
            var change = new AnchorStatusChange(anchor, TrackingStatus.NoPose, TrackingStatusDetail.Unknown);
            _notifications.Enqueue(() =>
            {
                if (!change.Anchor.IsDestroyed)
                {
                    change.Anchor.StatusChanged.Invoke(change);
                }
            });
        }

        if (DevicePoseStatus != TrackingStatus.NoPose || DevicePoseDetail != TrackingStatusDetail.Unknown)
        {
            DevicePoseStatus = TrackingStatus.NoPose;
            DevicePoseDetail = TrackingStatusDetail.Unknown;
            _notifications.Enqueue(() => DevicePoseStatusChanged.Invoke(new DevicePoseStatusChange(TrackingStatus.NoPose, TrackingStatusDetail.Unknown)));
        }
    }

    private void Track()
    {
        var count = _observers.Count;
        _frame.Begin(World.Time.FrameCount, count);
        for (var i = 0; i < count; i++)
        {
            _frame.Seek(i, _observers[i].Target, _observers[i].IsSought && CameraDevice.IsActive);
        }

        if (CameraDevice.IsActive)
        {
            _backend!.Sense(_frame);
        }

        Gravity = CameraDevice.IsActive ? _frame.Gravity : null;
        var deviceOn = DeviceTrackingEnabled && DeviceTrackingSupported && CameraDevice.IsActive;
        var deviceStatus = deviceOn ? _frame.DeviceStatus : TrackingStatus.NoPose;
        var deviceDetail = deviceOn ? _frame.DeviceDetail : TrackingStatusDetail.Unknown;
        var deviceChanged = deviceStatus != DevicePoseStatus || deviceDetail != DevicePoseDetail;
        DevicePoseStatus = deviceStatus;
        DevicePoseDetail = deviceDetail;
        DevicePose = deviceOn ? _frame.DevicePose : Pose.Identity;
        var hasDevice = HasDevicePose;

        _targetChanges.Clear();
        for (var i = 0; i < count; i++)
        {
            UpdateTarget(_observers[i], i, hasDevice);
        }

        WriteCameraPose(hasDevice);
        for (var i = 0; i < count; i++)
        {
            var observer = _observers[i];
            if (observer.HasPose)
            {
                (_cameraPose * observer.PoseInCamera).ApplyTo(observer.Transform);
            }
        }

        _anchorChanges.Clear();
        foreach (var anchor in _anchors)
        {
            UpdateAnchor(anchor, hasDevice);
        }

        if (deviceChanged)
        {
            DevicePoseStatusChanged.Invoke(new DevicePoseStatusChange(deviceStatus, deviceDetail));
        }

        foreach (var change in _targetChanges)
        {
            if (!change.Observer.IsDestroyed)
            {
                change.Observer.StatusChanged.Invoke(change);
            }
        }

        foreach (var change in _anchorChanges)
        {
            if (!change.Anchor.IsDestroyed)
            {
                change.Anchor.StatusChanged.Invoke(change);
            }
        }
    }

    private void UpdateTarget(ImageTargetObserver observer, int index, bool hasDevice)
    {
        var previous = observer.Status;
        var previousDetail = observer.StatusDetail;
        var previousInstance = observer.Instance;
        if (!hasDevice)
        {
            observer.TrackingPose = null;
        }

        if (_frame.IsSought(index) && _frame.IsSeen(index))
        {
            observer.Status = _frame.IsCoarse(index) ? TrackingStatus.Limited : TrackingStatus.Tracked;
            observer.StatusDetail = TrackingStatusDetail.Normal;
            observer.PoseInCamera = _frame.PoseOf(index);
            observer.Instance = _frame.InstanceOf(index);
            observer.TrackingPose = hasDevice ? DevicePose * observer.PoseInCamera : null;
            if (WorldCenter == WorldCenterMode.FirstTarget && WorldCenterTarget is null)
            {
                WorldCenterTarget = observer;
            }
        }
        else if (_frame.IsSought(index) && previous != TrackingStatus.NoPose && observer.TrackingPose is { } kept)
        {
            // Out of view: device tracking carries the last pose on.
            var deviceSure = DevicePoseStatus == TrackingStatus.Tracked;
            observer.Status = deviceSure ? TrackingStatus.ExtendedTracked : TrackingStatus.Limited;
            observer.StatusDetail = deviceSure ? TrackingStatusDetail.Normal : DevicePoseDetail;
            observer.PoseInCamera = DevicePose.Inverse() * kept;
        }
        else
        {
            observer.Status = TrackingStatus.NoPose;
            observer.StatusDetail = TrackingStatusDetail.Unknown;
            observer.TrackingPose = null;
        }

        if (observer.Status != previous || observer.StatusDetail != previousDetail || !observer.Instance.Equals(previousInstance))
        {
            _targetChanges.Add(new TargetStatusChange(observer, observer.Status, observer.StatusDetail, previous));
        }
    }

    private void UpdateAnchor(AnchorObserver anchor, bool hasDevice)
    {
        var previous = (anchor.Status, anchor.StatusDetail);
        if (anchor.TrackingPose is { } placed && hasDevice)
        {
            anchor.Status = DevicePoseStatus == TrackingStatus.Tracked ? TrackingStatus.Tracked : TrackingStatus.Limited;
            anchor.StatusDetail = DevicePoseDetail;
            EngineFromTracking(placed).ApplyTo(anchor.Transform);
        }
        else
        {
            anchor.Status = TrackingStatus.NoPose;
            anchor.StatusDetail = TrackingStatusDetail.Unknown;
        }

        if ((anchor.Status, anchor.StatusDetail) != previous)
        {
            _anchorChanges.Add(new AnchorStatusChange(anchor, anchor.Status, anchor.StatusDetail));
        }
    }

    /// <summary>
    /// Where the camera is in the engine world. Device centre: the device pose itself. Target centre:
    /// about the centre target, from device tracking or, without it, from the centre's own view.
    /// Otherwise the camera stays where its owner put it and targets are placed about it.
    /// </summary>
    private void WriteCameraPose(bool hasDevice)
    {
        Pose? placed = null;
        if (WorldCenter == WorldCenterMode.Device && hasDevice)
        {
            placed = DevicePose;
        }
        else if (WorldCenter == WorldCenterMode.FirstTarget && WorldCenterTarget is { } centre)
        {
            if (hasDevice && centre.TrackingPose is { } centreInTracking)
            {
                placed = centreInTracking.Inverse() * DevicePose;
            }
            else if (centre.Status == TrackingStatus.Tracked)
            {
                placed = centre.PoseInCamera.Inverse();
            }
        }

        var camera = Camera;
        if (camera is not null && camera.IsActiveAndEnabled)
        {
            placed?.ApplyTo(camera.Transform);
            _cameraPose = Pose.Of(camera.Transform);
        }
        else
        {
            _cameraPose = placed ?? Pose.Identity;
        }
    }

    /// <summary>Shows the camera picture behind the AR camera's view, with a matching field of view.</summary>
    private void ShowPicture()
    {
        var camera = Camera;
        if (camera is null || !camera.IsActiveAndEnabled || camera.Background is not { IsActiveAndEnabled: true } background)
        {
            return;
        }

        var texture = CameraDevice.BackgroundTexture;
        background.Texture = texture;
        if (texture is not null && camera.GetComponent<Engine.Camera>() is { } view)
        {
            view.FieldOfView = TrackingCamera.FieldOfViewFor(_backend!.Intrinsics, background, view.PixelWidth, view.PixelHeight);
        }
    }
}
