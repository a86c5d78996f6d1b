using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The device pose: records the wanted state and restarts itself after a long relocalisation.</summary>
public sealed class VF_DeviceTracker : VF_Tracker, IDeviceTracker
{
    /// <summary>How long a relocalisation may last before the tracker is switched off and on again.</summary>
    public const double RelocalizationResetSeconds = 10;

    private bool _isTrackerEnabled;
    private OneShotTimer? _timer;

    public override bool IsTrackerEnabled => _isTrackerEnabled;

    /// <summary>Vision-only devices have no device pose to follow (there is no editor on the desktop).</summary>
    public override bool IsTrackerSupported => FusionType != FusionMode.VisionOnly;

    /// <summary>The relocalisation timer is running.</summary>
    public bool IsTimerRunning => _timer?.IsRunning ?? false;

    /// <summary>Only records the wanted state; the session's device tracking stays as configured.</summary>
    public override void EnableTracker(bool enable)
    {
        _isTrackerEnabled = enable;
        ShouldBeEnabled = enable;
    }

    protected override void Start()
    {
        if (Session.Camera is null)
        {
            Log.Error("[VF_DeviceTracker] The AR camera has no tracking camera component");
        }

        Session.DevicePoseStatusChanged.AddListener(OnDevicePoseStatusChanged);
        _timer = new OneShotTimer(Time, RelocalizationResetSeconds);
        if (Session.DevicePoseDetail == TrackingStatusDetail.Relocalizing)
        {
            _timer.Start();
        }
    }

    protected override void Update()
    {
        if (_timer?.Elapsed() == true)
        {
            // Off and on again; a tracker that was off stays off.
            Log.Info("[VF_DeviceTracker] ResetDeviceTrackers.");
            var wasEnabled = _isTrackerEnabled;
            EnableTracker(false);
            EnableTracker(wasEnabled);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Session.DevicePoseStatusChanged.RemoveListener(OnDevicePoseStatusChanged);
    }

    private void OnDevicePoseStatusChanged(DevicePoseStatusChange change)
    {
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
        else if (_timer.IsRunning)
        {
            _timer.Stop();
        }
    }
}
