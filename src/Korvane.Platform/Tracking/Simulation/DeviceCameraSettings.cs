namespace Korvane.Platform.Tracking.Simulation;

/// <summary>The simulated camera: picture geometry, what it has, and how its picture is spoilt for vision tests.</summary>
public sealed class DeviceCameraSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; init; } = 60f;

    /// <summary>Camera image rows are padded to a whole number of this many bytes.</summary>
    public int RowAlignment { get; init; } = 64;

    public bool Torch { get; init; } = true;

    public bool Autofocus { get; init; } = true;

    public bool FrontCamera { get; init; } = true;

    /// <summary>The torch is a point light at the camera.</summary>
    public float TorchIntensity { get; init; } = 1.2f;

    public float TorchRange { get; init; } = 3f;

    /// <summary>Exposure compensation in stops (+1 doubles the light).</summary>
    public float Exposure { get; init; }

    /// <summary>Standard deviation of the sensor noise, in grey levels of 255.</summary>
    public float Noise { get; init; }

    /// <summary>Blur radius in pixels (0: sharp).</summary>
    public float Blur { get; init; }

    /// <summary>Seed of the noise, so that pictures repeat from run to run.</summary>
    public int Seed { get; init; } = 1;

    public CameraIntrinsics Intrinsics => CameraIntrinsics.FromFieldOfView(Width, Height, FieldOfView);
}
