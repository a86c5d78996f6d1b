using System.Numerics;
using Korvane.Core;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// The motion sensors through the tracking layer, which reports gravity with every running frame
/// of a device that has them (a vision-only device has none).
/// </summary>
public sealed class VF_Gyroscope(TrackingSession session) : IGyroscope
{
    public bool Enabled { get; set; }

    public bool IsRunning => Enabled && session.Gravity is not null;

    public Vector3 Gravity => Enabled ? session.Gravity ?? Vector3.Zero : Vector3.Zero;
}
#pragma warning restore CA1707
