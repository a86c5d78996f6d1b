namespace Korvane.Platform.Tracking.Simulation;

/// <summary>Whether a device move was taken up, and why not.</summary>
public readonly record struct DeviceMove(bool Succeeded, string? Error)
{
    internal static DeviceMove Done => new(true, null);

    internal static DeviceMove Failed(string error) => new(false, error);
}
