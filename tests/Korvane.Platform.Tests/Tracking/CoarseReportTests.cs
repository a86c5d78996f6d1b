/*
 * Checks what a session reports when its backend calls ReportLimited for a target. CoarseBackend
 * wraps a SimulatedBackend and passes the work on to it, adding its own reports in Sense while
 * Coarse is set. The test puts the session together by hand so that it can install this wrapper,
 * then flips the flag and ticks the world once per phase, because a change reaches the target only
 * through a tick.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

/// <summary>A backend that sees a target only coarsely (a camera-vision backend following few of its points) has it reported as limited.</summary>
public sealed class CoarseReportTests
{
    [Fact]
    public void A_coarse_sighting_is_limited_and_a_full_one_tracked_again()
    {
        using var temp = new TempFolder();
        var dataset = SimulatedRoom.WriteDataset(temp.Path);
        var backend = new CoarseBackend(new SimulatedBackend(SimulatedRoom.FixtureWorld()));
        var world = new World();
        var session = TrackingSession.For(world);
        // The wrapper is installed before Initialize, so the session starts on it.
        session.Backend = backend;
        session.Initialize();
        session.Start();
        // A target that can't be created ends the test here with the reason in the message,
        // instead of as a null reference later.
        var page = session.CreateImageTarget(dataset, "page_1", out var error) ?? throw new InvalidOperationException(error);
        var changes = new List<TargetStatusChange>();
        // Listening starts before the first tick, so that the first change to Tracked is recorded
        // too.
        page.StatusChanged.AddListener(changes.Add);
        // The pose is set on the inner device, since that is where the wrapped backend gets its
        // view.
        Assert.True(backend.Inner.Device.LookAt("page_1", 0.4f).Succeeded);
        world.Tick(1f / 30f);
        Assert.Equal(TrackingStatus.Tracked, page.Status);

        backend.Coarse = true;
        world.Tick(1f / 30f);
        Assert.Equal((TrackingStatus.Limited, TrackingStatusDetail.Normal), (page.Status, page.StatusDetail));
        // The distance of 0.5 differs from the 0.4 given to LookAt, which shows that the pose came
        // from the coarse report and not from the simulated sighting.
        Assert.Equal(new Vector3(0f, 0f, 0.5f), page.PoseInCamera.Position);

        backend.Coarse = false;
        world.Tick(1f / 30f);
        Assert.Equal(TrackingStatus.Tracked, page.Status);
        // One entry per phase: the listener must hear each change once, in order.
        Assert.Equal([TrackingStatus.Tracked, TrackingStatus.Limited, TrackingStatus.Tracked], changes.Select(c => c.Status));
    }

    /// <summary>The simulated device, except that while <see cref="Coarse"/> every target it sees is reported coarsely, half a metre ahead.</summary>
    private sealed class CoarseBackend(SimulatedBackend inner) : ITrackingBackend
    {
        public SimulatedBackend Inner { get; } = inner;

        public bool Coarse { get; set; }

        public string Name => "coarse";

        public FusionMode FusionMode => Inner.FusionMode;

        public BackendCapabilities Capabilities => Inner.Capabilities;

        public CameraIntrinsics Intrinsics => Inner.Intrinsics;

        public TrackingInitError Initialize() => Inner.Initialize();

        public void Shutdown() => Inner.Shutdown();

        public bool OpenCamera(CameraDirection direction) => Inner.OpenCamera(direction);

        public void CloseCamera() => Inner.CloseCamera();

        public bool SetTorch(bool on) => Inner.SetTorch(on);

        public bool SetFocusMode(FocusMode mode) => Inner.SetFocusMode(mode);

        public void AddDataset(TrackingDataset dataset) => Inner.AddDataset(dataset);

        public void RemoveDataset(TrackingDataset dataset) => Inner.RemoveDataset(dataset);

        public ObserverKind KindOf(DatasetTarget target) => Inner.KindOf(target);

        public void Advance(float deltaSeconds) => Inner.Advance(deltaSeconds);

        public void Sense(TrackingFrame frame)
        {
            // The inner backend senses first, so the coarse reports come after its own and have
            // the last word for the frame.
            Inner.Sense(frame);
            // Goes through every index below TargetCount without asking whether the inner backend
            // saw that target. With Coarse off the loop ends before its first pass and the frame
            // stays as the inner backend left it.
            for (var i = 0; i < frame.TargetCount && Coarse; i++)
            {
                frame.ReportLimited(i, new Pose(new Vector3(0f, 0f, 0.5f), Quaternion.Identity));
            }
        }

        public PictureUpdate RenderPicture(Texture2D target) => Inner.RenderPicture(target);

        public bool HitTest(Vector2 pixel, float deviceHeight, out Pose hit, out string surface) => Inner.HitTest(pixel, deviceHeight, out hit, out surface);

        public void ResetDevicePose() => Inner.ResetDevicePose();
    }
}
