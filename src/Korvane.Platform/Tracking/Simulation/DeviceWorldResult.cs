namespace Korvane.Platform.Tracking.Simulation;

/// <summary>A device world that was read, or why it could not be; warnings either way.</summary>
public sealed record DeviceWorldResult(DeviceWorld? World, string? Error, IReadOnlyList<string> Warnings)
{
    public bool Succeeded => World is not null;

    internal static DeviceWorldResult Failed(string error) => new(null, error, []);
}
