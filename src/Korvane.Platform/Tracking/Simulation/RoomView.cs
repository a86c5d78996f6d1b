namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// One camera picture of the room: where the camera is and how it sees (the backend's intrinsics),
/// and how the picture is exposed and spoilt. <see cref="Frame"/> and <see cref="Seed"/> make the
/// sensor noise; the torch is a white point light at the camera.
/// </summary>
public readonly record struct RoomView(
    Pose Camera,
    CameraIntrinsics Intrinsics,
    float Exposure,
    float Noise,
    float Blur,
    int Seed,
    int Frame,
    bool Torch,
    float TorchIntensity,
    float TorchRange)
{
    /// <summary>The hash seed of this frame's noise, as both renderers take it.</summary>
    public uint NoiseSeed => NoiseSeedOf(Seed, Frame);

    internal static uint NoiseSeedOf(int seed, int frame) => unchecked((uint)seed * 0x9E3779B1u) ^ unchecked((uint)frame * 0x85EBCA77u);
}
