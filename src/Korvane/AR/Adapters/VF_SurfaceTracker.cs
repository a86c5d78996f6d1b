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

    private bool isTrackerEnabled;
    private AnchorObserver? planeAnchor;
    private OneShotTimer? timer;
    private bool timerFinished;

#pragma warning disable IDE1006 // keeps the names the adapters share
    /// <summary>The device height above the ground assumed for hit tests, in metres.</summary>
    public const float defaultHeight = 1.4f;

    public TrackingStatus statusCached { get; private set; } = TrackingStatus.NoPose;

    public TrackingStatusDetail statusInfoCached { get; private set; } = TrackingStatusDetail.Unknown;

    /// <summary>The hit of the last check was accepted.</summary>
    public bool groundPlaneHitReceived { get; private set; }

    public bool isAnchorRequested { get; private set; }

    public Vector3 lastPlaneHitPosition { get; private set; }

    public Quaternion lastPlaneHitRotation { get; private set; } = Quaternion.Identity;

    public HitTestResult? lastHitResult { get; private set; }

    /// <summary>The frame of the last accepted hit.</summary>
    public int timeOfLastHit { get; private set; }
#pragma warning restore IDE1006

    public override bool IsTrackerEnabled => isTrackerEnabled;

    /// <summary>Vision-only devices have no ground planes (there is no editor on the desktop).</summary>
    public override bool IsTrackerSupported => fusionType != FusionMode.VisionOnly;

    /// <summary>The device pose is tracked (or extended) with nothing amiss.</summary>
    public bool IsTrackedAndNormal =>
        (statusCached is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) && statusInfoCached == TrackingStatusDetail.Normal;

    public bool IsTrackedOrLimited =>
        IsTrackedAndNormal || (statusCached == TrackingStatus.Limited && statusInfoCached == TrackingStatusDetail.Unknown);

    /// <summary>The placement indicator should show: a usable pose, a hit, and content waiting for one.</summary>
    public bool ShouldShowIndicator => IsTrackedOrLimited && groundPlaneHitReceived && isAnchorRequested;

    public bool IsTimerRunning => timer?.IsRunning ?? false;

    public override void EnableTracker(bool enable)
    {
        if (IsTrackerSupported)
        {
            isTrackerEnabled = enable;
            shouldBeEnabled = enable;
        }
    }

    public void RequestPlacementForContent(AugmentationBehaviour content) => isAnchorRequested = true;

    public void CancelPlacementForContent() => isAnchorRequested = false;

    public SceneObject CreateAnchor() => EnsurePlaneAnchor().SceneObject;

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation)
    {
        hitPosition = Vector3.Zero;
        hitRotation = Quaternion.Identity;
        if (!isTrackerEnabled)
        {
            return false;
        }

        groundPlaneHitReceived = false;
        if (Session.HitTest(new Vector2(screenPosition.X, screenPosition.Y), defaultHeight, out var hit))
        {
            var cameraPosition = Session.Camera?.Transform.Position ?? Vector3.Zero;
            var height = hit.Pose.InverseTransformPoint(cameraPosition).Y;
            if (IsTrackedAndNormal && screenPosition.Z < height)
            {
                groundPlaneHitReceived = true;
                Session.PositionAnchor(EnsurePlaneAnchor(), hit);
                timeOfLastHit = Time.FrameCount;
                lastHitResult = hit;
                lastPlaneHitPosition = hit.Pose.Position;
                lastPlaneHitRotation = hit.Pose.Rotation;
            }
        }

        hitPosition = lastPlaneHitPosition;
        hitRotation = lastPlaneHitRotation;
        return groundPlaneHitReceived;
    }

    protected override void Start()
    {
        Session.DevicePoseStatusChanged.AddListener(OnDevicePoseStatusChanged);
        timer = new OneShotTimer(Time, RelocalizationResetSeconds);

        // Attached while the session runs: start from the device pose as it is.
        statusCached = Session.DevicePoseStatus;
        statusInfoCached = Session.DevicePoseDetail;
        if (statusInfoCached == TrackingStatusDetail.Relocalizing)
        {
            timer.Start();
        }
    }

    protected override void Update()
    {
        if (timer?.Elapsed() == true)
        {
            timerFinished = true;
        }

        if (timerFinished)
        {
            Log.Info("[VF_SurfaceTracker] ResetTrackers() called.");
            Session.ResetDevicePose();
            timerFinished = false;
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
        if (planeAnchor is null || planeAnchor.IsDestroyed)
        {
            planeAnchor = Session.CreateAnchor("PlaneAnchor");
        }

        return planeAnchor;
    }

    private void OnDevicePoseStatusChanged(DevicePoseStatusChange change)
    {
        Log.Info("OnDevicePoseStatusChanged(" + change.Status + ", " + change.Detail + ")");
        statusCached = change.Status;
        statusInfoCached = change.Detail;
        if (timer is null)
        {
            return;
        }

        if (change.Detail == TrackingStatusDetail.Relocalizing)
        {
            if (!timer.IsRunning)
            {
                timer.Start();
            }
        }
        else
        {
            if (timer.IsRunning)
            {
                timer.Stop();
            }

            if (change.Detail == TrackingStatusDetail.Initializing)
            {
                Log.Info("OnTrackerStarted() called.");
            }
        }
    }
}
