using System.Numerics;
using Korvane.Engine;

namespace Korvane.Diagnostics;

/// <summary>
/// A fixed table of phone screens (resolution, density, safe area) for trying layouts without
/// the device, and the one chosen from it for the whole process.
/// </summary>
public static class DeviceSimulator
{
    private static int _simulatedDeviceIndex;

    /// <summary>The screens, portrait and landscape of each.</summary>
    public static IReadOnlyList<DeviceInfo> SimulatedDevices { get; } =
    [
        new("iPhone 4\" (5 - SE) Portrait", "iOS", new Vector2(640, 1136), 326, 2f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 4\" (5 - SE) Landscape", "iOS", new Vector2(1136, 640), 326, 2f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 4.7\" (6 - 8) Portrait", "iOS", new Vector2(750, 1334), 326, 2f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 4.7\" (6 - 8) Landscape", "iOS", new Vector2(1334, 750), 326, 2f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 5.5\" (6 - 8 Plus) Portrait", "iOS", new Vector2(1080, 1920), 401, 2.46f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 5.5\" (6 - 8 Plus) Landscape", "iOS", new Vector2(1920, 1080), 401, 2.46f, new Rect(0f, 0f, 1f, 1f)),
        new("iPhone 5.8\" (X - XS) Portrait", "iOS", new Vector2(1125, 2436), 463, 3f, new Rect(0f, 0.04187192f, 1f, 0.9039409f)),
        new("iPhone 5.8\" (X - XS) Landscape", "iOS", new Vector2(2436, 1125), 463, 3f, new Rect(0.054187194f, 0.056f, 0.89162564f, 0.944f)),
        new("iPhone 6.1\" (XR) Portrait", "iOS", new Vector2(828, 1792), 324, 2f, new Rect(0f, 0.03794643f, 1f, 0.9129464f)),
        new("iPhone 6.1\" (XR) Landscape", "iOS", new Vector2(1792, 828), 324, 2f, new Rect(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f)),
        new("iPhone 6.5\" (XS Max) Portrait", "iOS", new Vector2(1242, 2688), 456, 3f, new Rect(0f, 0.03794643f, 1f, 0.9129464f)),
        new("iPhone 6.5\" (XS Max) Landscape", "iOS", new Vector2(2688, 1242), 456, 3f, new Rect(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f)),
    ];

    /// <summary>The row of the table in use; an index outside it is refused (logged) and the row kept.</summary>
    public static int SimulatedDeviceIndex
    {
        get => Volatile.Read(ref _simulatedDeviceIndex);
        set
        {
            if (value < 0 || value >= SimulatedDevices.Count)
            {
                Log.Error($"[DeviceSimulator] There is no simulated device {value}; there are {SimulatedDevices.Count}");
                return;
            }

            Volatile.Write(ref _simulatedDeviceIndex, value);
        }
    }

    public static DeviceInfo SimulatedDevice => SimulatedDevices[SimulatedDeviceIndex];

    public static Vector2 SimulatedResolution => SimulatedDevice.Resolution;

    public static float SimulateDpi => SimulatedDevice.Dpi;

    /// <summary>The safe area in pixels: each fraction times the resolution, truncated to whole pixels first.</summary>
    public static Rect SimulateSafeArea
    {
        get
        {
            var device = SimulatedDevice;
            var width = MathF.Truncate(device.Resolution.X);
            var height = MathF.Truncate(device.Resolution.Y);
            var area = device.SafeArea;
            return new Rect(area.X * width, area.Y * height, area.Width * width, area.Height * height);
        }
    }

    /// <summary>The device to simulate on this machine: always the first of the table.</summary>
    public static int FindSimulatedDevice() => 0;

    /// <summary>One phone screen: pixels, dots per inch, pixels per point and the safe area in fractions of the screen.</summary>
    public sealed record DeviceInfo(string Name, string Platform, Vector2 Resolution, float Dpi, float Dppx, Rect SafeArea);
}
