using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Vision.Tests;

/// <summary>
/// The simulated device in a room with one printed page on a table (page_0 of a dataset of
/// <c>targets</c> pages, all sought), its own picture fed to the vision backend, which waits for
/// each recognition so that a run is the same frame by frame. Each frame compares what vision
/// reports with the exact pose of the print.
/// </summary>
internal sealed class VisionRig : IDisposable
{
    public const float FrameTime = 1f / 30f;
    public const float PageWidth = 0.21f;
    public const float PageHeight = 0.297f;

    private static readonly Lazy<string> SharedFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-vision-pages-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        return folder;
    });

    private readonly List<ImageTargetObserver> _observers = [];

    public VisionRig(int targets, int width = 640, int height = 480, Action<List<RoomPicture>, Pose>? decorate = null, bool printPage = true, FusionMode fusion = FusionMode.PlatformSensorFusion)
    {
        DatasetPath = Dataset(targets);
        Print = new Pose(new Vector3(0f, 0.75f, 0.3f), Rotations.FromEuler(0f, 8f, 0f));
        var pictures = new List<RoomPicture>();
        decorate?.Invoke(pictures, Print);
        var world = new DeviceWorld
        {
            // In view up to 85° from the page's normal, so that the tilt vision holds to is its own limit, not the simulator's.
            Tracking = new TrackingThresholds { MaxAngle = 85f },
            Device = new DeviceSettings { Start = SimulatedDevice.Facing(Print, 0.5f, 10f, 0f), Fusion = fusion, Camera = new DeviceCameraSettings { Width = width, Height = height, FieldOfView = 60f } },
            Planes =
            [
                new RoomPlane("floor", Pose.Identity, new Vector2(8f, 8f), new Color(0.45f, 0.5f, 0.44f)),
                new RoomPlane("table", new Pose(new Vector3(0f, 0.749f, 0.3f), Quaternion.Identity), new Vector2(1.4f, 0.8f), new Color(0.55f, 0.36f, 0.24f)),
            ],
            Prints = printPage ? [new RoomPrint("page_0", Print)] : [],
            Pictures = pictures,
            Lights =
            [
                new RoomLight(RoomLightKind.Ambient, Color.White, 0.5f),
                new RoomLight(RoomLightKind.Directional, Color.White, 0.6f) { Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) },
            ],
        };

        Simulator = new SimulatedBackend(world);
        Backend = new VisionBackend(new SimulatorCamera(Simulator), new VisionSettings { WaitForRecognition = true });
        World = new World();
        Session = TrackingSession.For(World);
        Session.Backend = Backend;
        Session.Initialize();
        Session.Start();
        for (var i = 0; i < targets; i++)
        {
            _observers.Add(Session.CreateImageTarget(DatasetPath, $"page_{i}", out var error) ?? throw new InvalidOperationException(error));
        }

        Page = _observers[0];
    }

    public World World { get; }

    public TrackingSession Session { get; }

    public SimulatedBackend Simulator { get; }

    public VisionBackend Backend { get; }

    public string DatasetPath { get; }

    /// <summary>Where page_0 lies.</summary>
    public Pose Print { get; }

    public ImageTargetObserver Page { get; }

    public IReadOnlyList<ImageTargetObserver> Observers => _observers;

    /// <summary>A dataset of <paramref name="targets"/> different pages, made once per process and size (features cached beside it).</summary>
    public static string Dataset(int targets)
    {
        var folder = Path.Combine(SharedFolder.Value, $"set{targets}");
        var description = Path.Combine(folder, "pages.xml");
        if (!File.Exists(description))
        {
            Directory.CreateDirectory(folder);
            var sources = Enumerable.Range(0, targets).Select(i => new DatasetTargetSource($"page_{i}", PageWidth, PageHeight, TestPages.Rich(1000 + i))).ToList();
            TargetDatasetWriter.Write(folder, "pages", sources);
        }

        return description;
    }

    /// <summary>Places the device and runs one frame.</summary>
    public void Step(Pose device)
    {
        Simulator.Device.SetPose(device);
        World.Tick(FrameTime);
    }

    /// <summary>The exact pose of page_0 in the camera frame now.</summary>
    public Pose TruePose => Simulator.CameraPose.Inverse() * Print;

    /// <summary>Mean distance in pixels between the page's corners where vision puts them and where they are.</summary>
    public float CornerError()
    {
        Span<Vector2> seen = stackalloc Vector2[4];
        Span<Vector2> truth = stackalloc Vector2[4];
        var k = Simulator.Intrinsics;
        if (!PlanarPose.ProjectCorners(Page.PoseInCamera, PageWidth, PageHeight, k, seen) || !PlanarPose.ProjectCorners(TruePose, PageWidth, PageHeight, k, truth))
        {
            return float.PositiveInfinity;
        }

        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            sum += Vector2.Distance(seen[i], truth[i]);
        }

        return sum / 4;
    }

    /// <summary>Whether any target other than a printed one is reported.</summary>
    public bool AnyFalseFound(bool pagePrinted) =>
        _observers.Any(o => o.Status is TrackingStatus.Tracked or TrackingStatus.Limited && !(pagePrinted && o == Page));

    public void Dispose() => Backend.Dispose();
}
