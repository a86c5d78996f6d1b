namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The device pose: records the wanted state and restarts itself after a long relocalisation.</summary>
public sealed class VF_DeviceTracker : VF_Tracker, IDeviceTracker
{
    public override bool IsTrackerEnabled => throw new NotImplementedException();
}
