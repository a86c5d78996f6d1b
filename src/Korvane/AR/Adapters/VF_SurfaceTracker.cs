using System.Numerics;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Ground hits and the plane anchor in the tracking session.</summary>
public sealed class VF_SurfaceTracker : VF_Tracker, ISurfaceTracker
{
    /// <summary>How long a relocalisation may last before the device pose is reset.</summary>
    public const double RelocalizationResetSeconds = 8;

    private bool _isTrackerEnabled;
    private AnchorObserver? _planeAnchor;
    private OneShotTimer? _timer;
    private bool _timerFinished;

    /// <summary>The device height above the ground assumed for hit tests, in metres.</summary>
    public const float DefaultHeight = 1.4f;

    public TrackingStatus StatusCached { get; private set; } = TrackingStatus.NoPose;

    public TrackingStatusDetail StatusInfoCached { get; private set; } = TrackingStatusDetail.Unknown;

    /// <summary>The hit of the last check was accepted.</summary>
    public bool GroundPlaneHitReceived { get; private set; }

    public bool IsAnchorRequested { get; private set; }

    public Vector3 LastPlaneHitPosition { get; private set; }

    public Quaternion LastPlaneHitRotation { get; private set; } = Quaternion.Identity;

    public HitTestResult? LastHitResult { get; private set; }

    /// <summary>The frame of the last accepted hit.</summary>
    public int TimeOfLastHit { get; private set; }

    public override bool IsTrackerEnabled => _isTrackerEnabled;

    /// <summary>Vision-only devices have no ground planes (there is no editor on the desktop).</summary>
    public override bool IsTrackerSupported => FusionType != FusionMode.VisionOnly;

    /// <summary>The device pose is tracked (or extended) with nothing amiss.</summary>
    public bool IsTrackedAndNormal =>
        (StatusCached is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) && StatusInfoCached == TrackingStatusDetail.Normal;

    public bool IsTrackedOrLimited =>
        IsTrackedAndNormal || (StatusCached == TrackingStatus.Limited && StatusInfoCached == TrackingStatusDetail.Unknown);

    /// <summary>The placement indicator should show: a usable pose, a hit, and content waiting for one.</summary>
    public bool ShouldShowIndicator => IsTrackedOrLimited && GroundPlaneHitReceived && IsAnchorRequested;

    public bool IsTimerRunning => _timer?.IsRunning ?? false;

    public override void EnableTracker(bool enable)
    {
        if (IsTrackerSupported)
        {
            _isTrackerEnabled = enable;
            ShouldBeEnabled = enable;
        }
    }

    public void RequestPlacementForContent(AugmentationBehaviour content) => IsAnchorRequested = true;

    public void CancelPlacementForContent() => IsAnchorRequested = false;

    public SceneObject CreateAnchor() => EnsurePlaneAnchor().SceneObject;

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation)
    {
        hitPosition = Vector3.Zero;
        hitRotation = Quaternion.Identity;
        if (!_isTrackerEnabled)
        {
            return false;
        }

        GroundPlaneHitReceived = false;
        if (Session.HitTest(new Vector2(screenPosition.X, screenPosition.Y), DefaultHeight, out var hit))
        {
            var cameraPosition = Session.Camera?.Transform.Position ?? Vector3.Zero;
            var height = hit.Pose.InverseTransformPoint(cameraPosition).Y;
            if (IsTrackedAndNormal && screenPosition.Z < height)
            {
                GroundPlaneHitReceived = true;
                Session.PositionAnchor(EnsurePlaneAnchor(), hit);
                TimeOfLastHit = Time.FrameCount;
                LastHitResult = hit;
                LastPlaneHitPosition = hit.Pose.Position;
                LastPlaneHitRotation = hit.Pose.Rotation;
            }
        }

        hitPosition = LastPlaneHitPosition;
        hitRotation = LastPlaneHitRotation;
        return GroundPlaneHitReceived;
    }

    protected override void Start()
    {
        Session.DevicePoseStatusChanged.AddListener(OnDevicePoseStatusChanged);
        _timer = new OneShotTimer(Time, RelocalizationResetSeconds);

        // Attached while the session runs: start from the device pose as it is.
        StatusCached = Session.DevicePoseStatus;
        StatusInfoCached = Session.DevicePoseDetail;
        if (StatusInfoCached == TrackingStatusDetail.Relocalizing)
        {
            _timer.Start();
        }
    }

    protected override void Update()
    {
        if (_timer?.Elapsed() == true)
        {
            _timerFinished = true;
        }

        if (_timerFinished)
        {
            Log.Info("[VF_SurfaceTracker] ResetTrackers() called.");
            Session.ResetDevicePose();
            _timerFinished = false;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Session.DevicePoseStatusChanged.RemoveListener(OnDevicePoseStatusChanged);
    }

    protected override void OnInitialized(TrackingInitError error)
    {
        base.OnInitialized(error);
        EnsurePlaneAnchor();
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (!Session.AnchorsSupported)
        {
            // A device without a pose of its own simply has no ground planes: a fact of the device, not a fault.
            Log.Info("[VF_SurfaceTracker] Ground planes are not supported on this device");
        }
    }

    private AnchorObserver EnsurePlaneAnchor()
    {
        if (_planeAnchor is null || _planeAnchor.IsDestroyed)
        {
            _planeAnchor = Session.CreateAnchor("PlaneAnchor");
        }

        return _planeAnchor;
    }

    private void OnDevicePoseStatusChanged(DevicePoseStatusChange change)
    {
        Log.Info("OnDevicePoseStatusChanged(" + change.Status + ", " + change.Detail + ")");
        StatusCached = change.Status;
        StatusInfoCached = change.Detail;
        if (_timer is null)
        {
            return;
        }

        if (change.Detail == TrackingStatusDetail.Relocalizing)
        {
            if (!_timer.IsRunning)
            {
                _timer.Start();
            }
        }
        else
        {
            if (_timer.IsRunning)
            {
                _timer.Stop();
            }

            if (change.Detail == TrackingStatusDetail.Initializing)
            {
                Log.Info("OnTrackerStarted() called.");
            }
        }
    }
}
