/*
 * Checks hit tests against the room's horizontal surfaces and the anchors placed from them. Each
 * test poses the device and ticks the room, so that the session works from the new camera pose. A
 * point in the view then goes to Session.HitTest, whose answer is compared with a ray computed
 * here from the camera's intrinsics and pose. The anchor tests go on to place an anchor at a hit
 * or a hand-made pose, and watch its status and position as the device turns away or tracking
 * stops.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

public sealed class GroundHitTests
{
    /// <summary>
    /// A null surface means that the ray must hit nothing, and the height is then not used. In the
    /// second row the device looks straight down on the middle of page_1, which lies on the table,
    /// and the hit must name the table.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], string?, float> Hits => new()
    {
        // name, device position, device rotation, viewport point, surface hit, its height
        { "the table", [0.5f, 1.3f, -0.3f], [50f, -10f, 0f], [0.3f, 0.6f], "table", 0.75f },
        { "a print counts as the table it lies on", [-0.3f, 1.2f, 0.3f], [90f, 0f, 0f], [0.5f, 0.5f], "table", 0.75f },
        { "the floor beside the table", [1.5f, 1.4f, -0.5f], [60f, 0f, 0f], [0.5f, 0.5f], "floor", 0f },
        { "the wall is no ground", [0f, 1.2f, 1f], [0f, 0f, 0f], [0.5f, 0.5f], null, 0f },
        { "nothing above", [0f, 1.2f, 0f], [-80f, 0f, 0f], [0.5f, 0.5f], null, 0f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Rays_from_the_camera_meet_horizontal_surfaces_exactly(string name, float[] position, float[] rotation, float[] viewport, string? surface, float height)
    {
        using var room = SimulatedRoom.Create();
        room.Device.MoveTo(new Vector3(position[0], position[1], position[2]), new Vector3(rotation[0], rotation[1], rotation[2]));
        room.Tick();
        var point = new Vector2(viewport[0], viewport[1]);
        // Reads as (surface is not null) == HitTest(...): a hit where none is expected fails just
        // as a miss does.
        Assert.True(surface is not null == room.Session.HitTest(point, 1.4f, out var hit), name);
        if (surface is null)
        {
            return;
        }

        var camera = room.Backend.CameraPose;
        var k = room.Backend.Intrinsics;
        // From a fraction of the view to a pixel, to a direction in camera space, to one in the
        // room. Its length does not matter, as the next step divides by its height part.
        var ray = camera.TransformDirection(k.Unproject(new Vector2(point.X * k.Width, point.Y * k.Height)));
        // Follows the ray to the surface's height: from 1.3 m up to the table at 0.75 the factor
        // is -0.55 / ray.Y, positive because the ray points down.
        var expected = camera.Position + (ray * ((height - camera.Position.Y) / ray.Y));
        Assert.Equal(surface, hit.Surface);
        Assert.True(Vector3.Distance(expected, hit.Pose.Position) < 1e-4f, $"{hit.Pose.Position} is not {expected}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Pose.Up) < 1e-5f);
    }

    [Fact]
    public void View_points_pass_through_the_background_layout_of_the_AR_camera()
    {
        // A 4:3 picture cropped to fill a 16:9 view: the view's top edge is an eighth down the picture.
        using var room = SimulatedRoom.Create();
        // With an AR camera in the scene, view points refer to its cropped background and no
        // longer to the whole picture.
        var camera = new SceneObject("ARCamera", room.World);
        camera.AddComponent<Camera>();
        camera.AddComponent<TrackingCamera>();
        room.Device.MoveTo(new Vector3(0.1f, 1.3f, -0.2f), new Vector3(60f, 0f, 0f));
        room.Tick();
        Assert.True(room.Session.HitTest(new Vector2(0.5f, 0f), 1.4f, out var hit));

        var k = room.Backend.Intrinsics;
        var pose = room.Backend.CameraPose;
        // Filling 16:9 from 4:3 keeps (4/3) / (16/9) = 0.75 of the height, so an eighth is cut at
        // the top: 15 of 120 rows. The ray is normalised for the distance check below.
        var ray = Vector3.Normalize(pose.TransformDirection(k.Unproject(new Vector2(k.Width / 2f, k.Height / 8f))));
        var offset = hit.Pose.Position - pose.Position;
        // The cross product with a unit ray is as long as the hit's distance from that ray, so
        // this checks the line without needing the depth.
        Assert.True(Vector3.Cross(ray, offset).Length() < 1e-4f, $"{hit.Pose.Position} is off the ray {ray}");
    }

    [Fact]
    public void An_anchor_stays_where_it_was_placed_while_the_device_is_tracked()
    {
        using var room = SimulatedRoom.Create();
        room.Device.MoveTo(new Vector3(0.5f, 1.3f, -0.3f), new Vector3(50f, -10f, 0f));
        room.Tick();
        Assert.True(room.Session.HitTest(new Vector2(0.5f, 0.5f), 1.4f, out var hit));
        var anchor = room.Session.CreateAnchor("Anchor", hit);
        var changes = new List<AnchorStatusChange>();
        anchor.StatusChanged.AddListener(changes.Add);
        Assert.True(anchor.IsPlaced);

        room.Device.LookAway(duration: 0.5f);
        // Twenty ticks outlast the half-second turn, so the anchor is checked during and after it.
        room.Tick(20);
        Assert.Equal(TrackingStatus.Tracked, anchor.Status);
        Assert.True(Vector3.Distance(hit.Pose.Position, anchor.Transform.Position) < 1e-4f);

        room.Session.DeviceTrackingEnabled = false;
        room.Tick();
        // The listener was added after the anchor was placed and still hears Tracked, so the
        // status changes on a tick and not on placing. Two entries also mean that it did not
        // flicker while the device turned.
        Assert.Equal([TrackingStatus.Tracked, TrackingStatus.NoPose], changes.Select(c => c.Status));
    }

    [Fact]
    public void An_anchor_can_be_placed_at_a_pose_of_the_engine_world_but_not_at_a_broken_one()
    {
        using var room = SimulatedRoom.Create();
        new SceneObject("ARCamera", room.World).AddComponent<TrackingCamera>();
        room.Session.SetWorldCenter(WorldCenterMode.FirstTarget);
        room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();

        // With the world centred on the page, a pose beside it in the engine world is kept in the room.
        var anchor = room.Session.CreateAnchor("Anchor");
        var beside = new Pose(new Vector3(0.3f, 0f, 0f), Rotations.FromEuler(0f, 30f, 0f));
        Assert.True(room.Session.PositionAnchor(anchor, new HitTestResult(beside, "by hand")));
        // A default pose has an all-zero quaternion, which is no rotation. The refusal must leave
        // the earlier placement alone, as the checks below show.
        Assert.False(room.Session.PositionAnchor(anchor, new HitTestResult(default, "no rotation")));
        room.Device.LookAway();
        room.Tick();
        Assert.Equal(TrackingStatus.Tracked, anchor.Status);
        Assert.True(Vector3.Distance(beside.Position, anchor.Transform.Position) < 1e-4f);
        // The same place in room coordinates: page_1 at (-0.3, 0.75, 0.3) plus 0.3 along x gives
        // (0, 0.75, 0.3).
        Assert.True(Vector3.Distance(new Vector3(0f, 0.75f, 0.3f), anchor.TrackingPose!.Value.Position) < 1e-4f);
    }

    [Fact]
    public void Anchors_are_refused_where_they_are_not_supported()
    {
        using var room = SimulatedRoom.Create(j => j.Replace("\"fusion\": \"platform\"", "\"fusion\": \"vision\""));
        // An anchor object is still created under vision fusion; it is placing it that fails, and
        // a tick does not change that.
        var anchor = room.Session.CreateAnchor("Anchor");
        Assert.False(room.Session.PositionAnchor(anchor, new HitTestResult(Pose.Identity, "floor")));
        room.Tick();
        Assert.False(anchor.IsPlaced);
        Assert.Equal(TrackingStatus.NoPose, anchor.Status);
    }
}
