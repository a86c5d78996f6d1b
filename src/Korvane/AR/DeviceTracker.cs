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

    public bool IsTrackerEnabled => throw new NotImplementedException();

    public bool IsTrackerSupported => throw new NotImplementedException();

    public bool AlwaysUseDeviceTracker => throw new NotImplementedException();

    public void SetupController(bool alwaysUseDeviceTracker) => throw new NotImplementedException();

    public void EnableTracker(bool enable) => throw new NotImplementedException();
}
