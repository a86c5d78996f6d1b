using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Platform.Vision;

namespace Korvane.Player;

/// <summary>
/// What the tracking layer looks through, from the command line: the simulated device's own
/// picture fed to camera vision (<c>--vision-on-simulator</c>), a clip (<c>--camera-video</c>) or
/// a camera (<c>--camera</c>). Without any of them the simulated device tracks on its own.
/// </summary>
internal sealed record CameraInput(ICameraSource? Source)
{
    /// <summary>Vision on the simulated device's picture.</summary>
    public static CameraInput OnSimulator { get; } = new((ICameraSource?)null);

    /// <summary>The simulated device behind a backend: itself, or the one vision looks through; null for a clip or a camera.</summary>
    public static SimulatedBackend? SimulatorOf(ITrackingBackend? backend) => backend switch
    {
        SimulatedBackend simulator => simulator,
        VisionBackend { Source: SimulatorCamera camera } => camera.Simulator,
        _ => null,
    };

    /// <summary>The backend the session tracks with: vision over the source (or over the simulated device).</summary>
    public ITrackingBackend Backend(SimulatedBackend simulator) => new VisionBackend(Source ?? new SimulatorCamera(simulator));
}
