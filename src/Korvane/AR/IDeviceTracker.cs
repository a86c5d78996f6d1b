namespace Korvane.AR;

/// <summary>The device's own pose in the room.</summary>
public interface IDeviceTracker : ITracker
{
}
