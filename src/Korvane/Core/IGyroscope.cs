using System.Numerics;

namespace Korvane.Core;

/// <summary>The device's motion sensors as content asks them: which way gravity points.</summary>
public interface IGyroscope
{
    /// <summary>Switched on; readings arrive only while it is.</summary>
    bool Enabled { get; set; }

    /// <summary>Switched on and delivering readings now.</summary>
    bool IsRunning { get; }

    /// <summary>
    /// The direction of gravity in the device camera's frame (a unit vector in the engine's axes,
    /// so no sensor axes to convert); zero while not running.
    /// </summary>
    Vector3 Gravity { get; }
}
