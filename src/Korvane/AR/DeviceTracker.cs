using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>The device's pose in the room, switched by the AR manager.</summary>
public sealed class DeviceTracker : BaseController<DeviceTracker>, IDeviceTracker
{
#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    public Event onTrackerEnabled { get; } = new();

    public Event onTrackerDisabled { get; } = new();
#pragma warning restore IDE1006

    private IDeviceTracker? _behaviour;
    private bool _alwaysUseDeviceTracker;

    public bool IsTrackerEnabled => _behaviour?.IsTrackerEnabled ?? false;

    public bool IsTrackerSupported => _behaviour?.IsTrackerSupported ?? false;

    public bool AlwaysUseDeviceTracker => _alwaysUseDeviceTracker;

    public void SetupController(bool alwaysUseDeviceTracker)
    {
        _alwaysUseDeviceTracker = alwaysUseDeviceTracker;
        _behaviour = Adapter.Attach<IDeviceTracker, VF_DeviceTracker>(this);
    }

    /// <summary>With <see cref="AlwaysUseDeviceTracker"/> set, a disable request keeps the tracker running.</summary>
    public void EnableTracker(bool enable)
    {
        if (_behaviour is not { IsTrackerSupported: true } behaviour || behaviour.IsTrackerEnabled == enable)
        {
            return;
        }

        behaviour.EnableTracker(enable || _alwaysUseDeviceTracker);
        if (behaviour.IsTrackerEnabled)
        {
            onTrackerEnabled.Invoke();
        }
        else
        {
            onTrackerDisabled.Invoke();
        }
    }
}
