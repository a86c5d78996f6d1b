using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Vision;

/// <summary>
/// The simulated device's own picture as the vision backend's camera: the device, its room and
/// its pose stay the simulator's, only what it sees is found by vision, so every frame has exact
/// ground truth to measure against.
/// </summary>
public sealed class SimulatorCamera(SimulatedBackend simulator) : ICameraSource
{
    public SimulatedBackend Simulator { get; } = simulator ?? throw new ArgumentNullException(nameof(simulator));

    public string Name => "the simulated device's camera";

    public CameraModel Camera => new(Simulator.Intrinsics);

    public bool Open() => Simulator.IsCameraOpen;

    public void Close()
    {
    }

    public void Advance(float deltaSeconds) => Simulator.Advance(deltaSeconds);

    public PictureUpdate Capture(Texture2D target) => Simulator.RenderPicture(target);

    public void Dispose()
    {
    }
}
