namespace Korvane.Platform.Tracking.Simulation;

/// <summary>The simulated device: where it starts, how it tracks itself, and its camera.</summary>
public sealed class DeviceSettings
{
    public Pose Start { get; init; } = new(new System.Numerics.Vector3(0f, 1.2f, -0.5f), Engine.Rotations.FromEuler(40f, 0f, 0f));

    public FusionMode Fusion { get; init; } = FusionMode.PlatformSensorFusion;

    /// <summary>What initialising answers; <see cref="TrackingInitError.None"/> for a device that works.</summary>
    public TrackingInitError InitError { get; init; }

    /// <summary>Where "look away" turns to; null: the first view from where the device is that shows no print.</summary>
    public Pose? Away { get; init; }

    public DeviceCameraSettings Camera { get; init; } = new();
}
