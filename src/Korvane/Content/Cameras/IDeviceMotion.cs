using System.Numerics;

namespace Korvane.Content;

/// <summary>How fast the device moves and turns, as its motion sensors measure it; the content cameras smooth less while it does.</summary>
public interface IDeviceMotion
{
    /// <summary>Acceleration the user gives the device, gravity removed, in g.</summary>
    Vector3 UserAcceleration { get; }

    /// <summary>Rate of turn about each axis with the sensor's bias removed, in radians per second.</summary>
    Vector3 RotationRateUnbiased { get; }
}
