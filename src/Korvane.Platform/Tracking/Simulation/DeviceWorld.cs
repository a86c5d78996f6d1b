using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// A virtual room for the simulated device: flat surfaces (floor, table tops, walls), prints of
/// targets, other pictures, lights, and the device with its camera. Every rectangle lies in its
/// own XZ plane, facing +Y, centred on its position, its width along +X and its height along +Z;
/// a picture's top edge is towards +Z. Read from JSON by <see cref="DeviceWorldReader"/>, or built
/// in code.
/// </summary>
public sealed class DeviceWorld
{
    /// <summary>The newest format this code reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>Seen where the camera looks at nothing.</summary>
    public Color Background { get; init; } = new(0.11f, 0.11f, 0.13f);

    public DeviceSettings Device { get; init; } = new();

    public TrackingThresholds Tracking { get; init; } = new();

    public IReadOnlyList<RoomPlane> Planes { get; init; } = [];

    public IReadOnlyList<RoomPrint> Prints { get; init; } = [];

    public IReadOnlyList<RoomPicture> Pictures { get; init; } = [];

    public IReadOnlyList<RoomLight> Lights { get; init; } = [];
}
