/*
 * Checks which status and pose image targets get as a simulated device moves about the fixture
 * room. Each test creates a SimulatedRoom, observes prints by name, places the device with LookAt
 * or MoveTo and then ticks the world, since statuses and poses are brought up to date by a tick
 * and not by the move itself. Expected poses come from the prints' fixed places in the room and
 * the backend's exact camera pose. The tests cover the limits of tracking, what holds a target
 * once it is out of view, the choice of world centre and the loading of datasets.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

public sealed class TargetTrackingTests
{
    /// <summary>
    /// Tolerance for positions, a tenth of a millimetre.
    /// </summary>
    private const float Metres = 1e-4f;

    /// <summary>
    /// Where page_1 and page_2 lie in the fixture room. These repeat what the room's file sets up,
    /// so moving a print there means changing them here too.
    /// </summary>
    private static readonly Pose Page1 = new(new Vector3(-0.3f, 0.75f, 0.3f), Quaternion.Identity);
    private static readonly Pose Page2 = new(new Vector3(0.25f, 0.75f, 0.35f), Rotations.FromEuler(0f, 12f, 0f));

    [Fact]
    public void Looking_at_a_print_tracks_it_at_its_exact_pose_and_looking_away_extends_it()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_2");
        Assert.True(room.Device.LookAt("page_2", 0.4f, tilt: 25f, roll: 8f).Succeeded);
        room.Tick();
        Assert.Equal((TrackingStatus.Tracked, TrackingStatusDetail.Normal), (page.Status, page.StatusDetail));
        // The transform holds the pose in the room, while PoseInCamera is the same pose seen from
        // the camera: the inverse camera pose times the room pose. Its length is therefore the 0.4
        // m passed to LookAt, whatever the tilt and roll.
        AssertPose(Page2, Pose.Of(page.Transform));
        AssertPose(room.Backend.CameraPose.Inverse() * Page2, page.PoseInCamera);
        AssertPose(Page2, page.TrackingPose!.Value);
        Assert.Equal(0.4f, page.PoseInCamera.Position.Length(), 1e-4f);

        room.Device.LookAway();
        room.Tick();
        Assert.Equal(TrackingStatus.ExtendedTracked, page.Status);
        // The print keeps its place in the room although the camera has turned away, so its pose
        // in the camera has to follow the new camera pose.
        AssertPose(Page2, Pose.Of(page.Transform));
        AssertPose(room.Backend.CameraPose.Inverse() * Page2, page.PoseInCamera);
        // Exactly two changes: a tick that leaves the status as it was must not be reported.
        Assert.Equal(
            [(TrackingStatus.Tracked, TrackingStatus.NoPose), (TrackingStatus.ExtendedTracked, TrackingStatus.Tracked)],
            room.ChangesOf("page_2"));

        // Extended tracking needs device tracking.
        room.Session.DeviceTrackingEnabled = false;
        // With nothing left to carry the pose, the status falls to NoPose instead of staying
        // extended.
        room.Tick();
        Assert.Equal(TrackingStatus.NoPose, page.Status);
    }

    /// <summary>
    /// Columns are a label, the distance in metres, the tilt in degrees and whether tracking is
    /// expected. The longer side sets the far limit: page_1 is 0.21 by 0.297 m, so 4.4 m still
    /// works and 4.6 m does not, though 15 times the shorter side would end at 3.15 m.
    /// </summary>
    public static TheoryData<string, float, float, bool> Views => new()
    {
        { "straight above", 0.4f, 0f, true },
        { "steep but usable", 0.4f, 65f, true },
        { "too oblique", 0.4f, 75f, false },
        { "near the far limit (3 m for 20 cm, 4.45 m for 29.7 cm)", 4.4f, 0f, true },
        { "too far", 4.6f, 0f, false },
        { "too near", 0.05f, 0f, false },
    };

    /// <summary>
    /// The room's JSON is edited by replacing exact text, spacing included. If that text no longer
    /// occurs in the fixture, Replace changes nothing and the usual coverage threshold applies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_print_is_tracked_only_at_a_usable_angle_and_distance(string view, float distance, float tilt, bool tracked)
    {
        // A low coverage threshold, so that only angle and distance decide.
        using var room = SimulatedRoom.Create(j => j.Replace("\"planes\": [", "\"tracking\": {\"minCoverage\": 0.02}, \"planes\": ["));
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", distance, tilt);
        room.Tick();
        // The label is passed as the message so that a failing row names itself. The backend's own
        // verdict is then compared as well, so session and simulation must agree.
        Assert.True(tracked == (page.Status == TrackingStatus.Tracked), view);
        Assert.Equal(tracked, room.Backend.Inspect("page_1")!.Value.IsTracked);
    }

    [Fact]
    public void Enough_of_the_print_must_be_in_view()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_1");

        // Looking straight down from 0.3 m the view is 0.35 m tall: shift the print's centre towards
        // the bottom edge until less than 30 % of it remains inside.
        Pose Shifted(float metres) => SimulatedDevice.Facing(Page1, 0.3f, 0f, 0f) * new Pose(new Vector3(0f, metres, 0f), Quaternion.Identity);
        // Half the view is 0.175 m and half the print 0.1485 m. Shifted by 0.2 m, the print starts
        // 0.0515 m below the centre, leaving 0.1235 of its 0.297 m inside, about 42 %. At 0.28 m
        // only 0.0435 m is left, about 15 %.
        room.Device.MoveTo(Shifted(0.2f));
        room.Tick();
        Assert.InRange(room.Backend.Inspect("page_1")!.Value.Coverage, 0.3f, 0.7f);
        Assert.Equal(TrackingStatus.Tracked, page.Status);

        room.Device.MoveTo(Shifted(0.28f));
        room.Tick();
        Assert.InRange(room.Backend.Inspect("page_1")!.Value.Coverage, 0.01f, 0.3f);
        // Extended and not NoPose, because the first position had already tracked the print; the
        // order of the two moves matters.
        Assert.Equal(TrackingStatus.ExtendedTracked, page.Status);
    }

    [Fact]
    public void A_print_hidden_under_the_table_is_not_tracked()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_3");
        room.Device.LookAt("page_3", 1.3f);
        room.Tick();
        // Pins the reason: the table hides the print, rather than distance or angle ruling it out.
        // As it was never tracked, there is no pose to extend.
        Assert.True(room.Backend.Inspect("page_3")!.Value.Hidden);
        Assert.Equal(TrackingStatus.NoPose, page.Status);

        // From under the table's edge it is in plain view.
        room.Device.LookAt("page_3", 0.5f, tilt: 40f);
        room.Tick();
        Assert.Equal(TrackingStatus.Tracked, page.Status);
    }

    [Fact]
    public void Switched_off_observers_and_datasets_are_not_sought()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        // A disabled observer drops straight to NoPose, although the device is still tracking and
        // could have extended it.
        page.Enabled = false;
        room.Tick();
        Assert.Equal(TrackingStatus.NoPose, page.Status);
        // Enabled again before the dataset is deactivated, so that only the dataset can keep the
        // next tick from tracking the print.
        page.Enabled = true;
        page.Dataset.Deactivate();
        room.Tick();
        Assert.Equal(TrackingStatus.NoPose, page.Status);
        page.Dataset.Activate();
        room.Tick();
        Assert.Equal(TrackingStatus.Tracked, page.Status);

        // The observer leaves the session's list at once; its destruction is checked after the
        // following tick.
        room.Session.UnloadDataset(page.Dataset);
        Assert.Empty(room.Session.Observers);
        room.Tick();
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void Three_prints_in_view_are_tracked_at_once_and_listed()
    {
        using var room = SimulatedRoom.Create();
        // ToList runs Observe now, once for each name. A lazy Select would create no observers
        // before the tick. page_3 comes last so that index 3 below is the print under the table.
        var observers = new[] { "page_1", "page_2", "card", "page_3" }.Select(room.Observe).ToList();
        room.Device.MoveTo(new Vector3(0f, 1.7f, 0.2f), new Vector3(88f, 0f, 0f));
        room.Tick();
        Assert.Equal(["page_1", "page_2", "card"], room.Session.TrackedObservers.Select(o => o.TargetName));
        Assert.Equal(TrackingStatus.NoPose, observers[3].Status);
    }

    [Fact]
    public void A_marker_reports_the_instance_printed_on_it()
    {
        using var room = SimulatedRoom.Create();
        var card = room.Observe("card");
        var page = room.Observe("page_1");
        // Both come from the same Observe call, and the kind is already settled before the device
        // looks at either print.
        Assert.Equal(ObserverKind.Marker, card.Kind);
        Assert.Equal(ObserverKind.ImageTarget, page.Kind);
        room.Device.LookAt("card", 0.25f);
        room.Tick();
        Assert.Equal(MarkerInstanceKind.Text, card.Instance.Kind);
        Assert.Equal("42", card.Instance.ToString());
        Assert.Equal(new Vector2(0.1f, 0.1f), card.Size);
    }

    [Fact]
    public void A_first_target_centre_sits_at_the_origin_and_the_camera_moves_about_it()
    {
        using var room = SimulatedRoom.Create();
        var camera = new SceneObject("ARCamera", room.World).AddComponent<TrackingCamera>();
        var page1 = room.Observe("page_1");
        var page2 = room.Observe("page_2");
        room.Session.SetWorldCenter(WorldCenterMode.FirstTarget);
        room.Device.LookAt("page_2", 0.5f, tilt: 30f);
        room.Tick();
        // page_2 becomes the centre although page_1 was observed earlier, so the order of creation
        // does not decide it.
        Assert.Same(page2, room.Session.WorldCenterTarget);
        AssertPose(Pose.Identity, Pose.Of(page2.Transform));
        // With page_2 at the origin, the room is expressed in its frame: any room pose is
        // multiplied from the left by the inverse of Page2. The camera and page_1 below follow the
        // same rule.
        AssertPose(Page2.Inverse() * room.Backend.CameraPose, Pose.Of(camera.Transform));

        // Everything else keeps its place relative to the centre.
        room.Device.MoveTo(new Vector3(0f, 1.7f, 0.2f), new Vector3(88f, 0f, 0f));
        room.Tick();
        AssertPose(Pose.Identity, Pose.Of(page2.Transform));
        AssertPose(Page2.Inverse() * Page1, Pose.Of(page1.Transform));
    }

    [Fact]
    public void Without_device_tracking_targets_are_placed_about_a_camera_that_stays_put()
    {
        using var room = SimulatedRoom.Create();
        room.Session.DeviceTrackingEnabled = false;
        var camera = new SceneObject("ARCamera", room.World).AddComponent<TrackingCamera>();
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f, 20f);
        room.Tick();
        // The camera stays at the origin, so the target's transform must carry the whole relative
        // pose and equals its pose in the camera.
        AssertPose(Pose.Identity, Pose.Of(camera.Transform));
        AssertPose(room.Backend.CameraPose.Inverse() * Page1, Pose.Of(page.Transform));
    }

    [Fact]
    public void A_relocalising_device_limits_targets_out_of_view()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        // The print has to be tracked first and then lost from view, since the limited status
        // concerns a pose that is being held.
        room.Device.LookAway();
        room.Device.Relocalize(1f);
        room.Tick();
        Assert.Equal((TrackingStatus.Limited, TrackingStatusDetail.Relocalizing), (page.Status, page.StatusDetail));
        // Forty frames of 1/30 s are about 1.33 s, enough to outlast the one second of
        // relocalising.
        room.Tick(40);
        Assert.Equal(TrackingStatus.ExtendedTracked, page.Status);
    }

    [Fact]
    public void Targets_come_only_from_loaded_datasets_that_have_them()
    {
        using var room = SimulatedRoom.Create();
        Assert.Null(room.Session.CreateImageTarget(room.DatasetPath, "page_9", out var error));
        Assert.Equal("pages.xml has no target named 'page_9'", error);
        Assert.Null(room.Session.CreateImageTarget(room.DatasetPath + ".missing", "page_1", out error));
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);

        // The failed request for page_9 has already loaded this dataset, which is why page_1 can
        // still be created from it below with the .dat gone. The copied description has a path not
        // loaded before, so it needs a pages.dat beside it and fails.
        File.Delete(Path.ChangeExtension(room.DatasetPath, ".dat"));
        using var other = new TempFolder();
        var copy = Path.Combine(other.Path, "pages.xml");
        File.Copy(room.DatasetPath, copy);
        Assert.Null(room.Session.LoadDataset(copy, out error));
        Assert.Contains("pages.dat", error, StringComparison.Ordinal);

        // The same file loads once.
        var first = room.Session.CreateImageTarget(room.DatasetPath, "page_1", out _);
        var again = room.Session.LoadDataset(room.DatasetPath, out _);
        Assert.Same(first!.Dataset, again);
    }

    /// <summary>
    /// Compares the forward and up axes, which together fix the third. A difference of 2e-4 between
    /// unit vectors is roughly 0.01 degrees.
    /// </summary>
    private static void AssertPose(Pose expected, Pose actual)
    {
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < Metres, $"position {actual.Position} is not {expected.Position}");
        // Axes rather than an angle: near zero the angle of float quaternions is only good to a few hundredths of a degree.
        Assert.True(Vector3.Distance(expected.Forward, actual.Forward) < 2e-4f && Vector3.Distance(expected.Up, actual.Up) < 2e-4f, $"rotation {actual} is not {expected}");
    }
}
