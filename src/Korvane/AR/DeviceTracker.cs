/*
 * Passes device-tracking queries and switch requests on to the adapter that SetupController
 * attaches. Before that call the tracker reads as unsupported and disabled, and EnableTracker does
 * nothing. Which event follows a request depends on the adapter's resulting state.
 */
using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>The device's pose in the room, switched by the AR manager.</summary>
public sealed class DeviceTracker : BaseController<DeviceTracker>, IDeviceTracker
{
    public Event OnTrackerEnabled { get; } = new();

    public Event OnTrackerDisabled { get; } = new();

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
        // A request for the state the adapter already reports ends here, without an event.
        if (_behaviour is not { IsTrackerSupported: true } behaviour || behaviour.IsTrackerEnabled == enable)
        {
            return;
        }

        behaviour.EnableTracker(enable || _alwaysUseDeviceTracker);
        // Reads the state back instead of trusting the request: a disable turned into true by the
        // flag raises OnTrackerEnabled if the adapter stays on.
        if (behaviour.IsTrackerEnabled)
        {
            OnTrackerEnabled.Invoke();
        }
        else
        {
            OnTrackerDisabled.Invoke();
        }
    }
}
