/*
 * Drives a tracking session through its life in a simulated room, from initialisation and start
 * through pause and resume to stop, and checks what listeners hear and when. Each test builds its
 * own SimulatedRoom, attaches listeners before the step under test, and calls Tick to advance the
 * frames in which changes are delivered. State such as IsStarted can be read straight after a
 * call, while events wait for a tick, so the number and place of the ticks matter. Settings of the
 * simulated device are changed by replacing text in the room's JSON before it is built.
 */
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Tests.Tracking;

public sealed class TrackingLifecycleTests
{
    [Fact]
    public void Notifications_follow_at_the_start_of_the_next_frame_in_order()
    {
        // With start: false the room leaves Initialize and Start to the test, so the listeners are
        // in place before either is called.
        using var room = SimulatedRoom.Create(start: false);
        var heard = new List<string>();
        room.Session.Initialized.AddListener(e => heard.Add($"initialized {e}"));
        room.Session.Started.AddListener(() => heard.Add("started"));
        room.Session.Paused.AddListener(p => heard.Add($"paused {p}"));
        room.Session.Stopped.AddListener(() => heard.Add("stopped"));

        room.Session.Initialize();
        Assert.True(room.Session.Start());
        // Start has already returned true, yet nothing is heard: events are queued and raised by
        // the next Tick, not from inside the call.
        Assert.Empty(heard);
        room.Tick();
        Assert.Equal(["initialized None", "started"], heard);
        Assert.True(room.Session.IsRunning);

        // Three calls fall between two ticks. The single tick after them must report each one in
        // call order, not just the final state.
        room.Session.Pause();
        room.Session.Resume();
        room.Session.Stop();
        room.Tick();
        Assert.Equal(["initialized None", "started", "paused True", "paused False", "stopped"], heard);
        Assert.False(room.Session.IsStarted);
    }

    [Fact]
    public void A_session_that_cannot_initialise_says_why_and_does_not_start()
    {
        // The replacement adds an initError beside the fusion setting. Replace returns the text
        // unchanged when it finds no match, so the searched text must agree with the room's JSON
        // to the letter.
        using var room = SimulatedRoom.Create(j => j.Replace("\"fusion\": \"platform\"", "\"fusion\": \"platform\", \"initError\": \"cameraUnavailable\""), start: false);
        var errors = new List<TrackingInitError>();
        room.Session.Initialized.AddListener(errors.Add);
        room.Session.Initialize();
        Assert.False(room.Session.Start());
        room.Tick();
        Assert.Equal([TrackingInitError.CameraUnavailable], errors);
        Assert.False(room.Session.IsInitialized);

        // A world without a simulated room has no backend. InitError can be read at once, with no
        // tick, and LoadDataset refuses by returning null with a reason, even though the path is
        // that of the room's own dataset.
        var bare = TrackingSession.For(new World());
        bare.Initialize();
        Assert.Equal(TrackingInitError.NoBackend, bare.InitError);
        Assert.Null(bare.LoadDataset(room.DatasetPath, out var error));
        Assert.Equal("the tracking session is not initialised", error);
    }

    [Fact]
    public void The_AR_camera_component_starts_and_stops_the_session()
    {
        using var room = SimulatedRoom.Create(start: false);
        var camera = new SceneObject("ARCamera", room.World);
        camera.AddComponent<Camera>();
        var tracking = camera.AddComponent<TrackingCamera>();
        // Adding the component is enough to make it the session's camera; no tick is needed for
        // that.
        Assert.Same(tracking, room.Session.Camera);

        // Enabled before initialisation: the session starts once initialised.
        room.Session.Initialize();
        room.Tick();
        Assert.True(room.Session.IsStarted);
        room.Tick();
        // The first tick starts the session and the second is there for a camera picture to reach
        // the background.
        Assert.NotNull(tracking.Background!.Texture);

        // Disabling the component stops the session within the assignment, but the background
        // texture is checked only after a tick. Enabling it again starts the session without a new
        // Initialize.
        tracking.Enabled = false;
        Assert.False(room.Session.IsStarted);
        room.Tick();
        Assert.Null(tracking.Background.Texture);
        tracking.Enabled = true;
        Assert.True(room.Session.IsStarted);
    }

    [Fact]
    public void Pausing_loses_every_pose_then_stays_silent_and_resuming_reports_afresh()
    {
        using var room = SimulatedRoom.Create();
        room.Observe("page_1");
        room.Observe("page_2");
        var device = new List<DevicePoseStatusChange>();
        room.Session.DevicePoseStatusChanged.AddListener(device.Add);
        room.Device.LookAt("page_1", 0.4f);
        room.Tick(2);
        // Each pair reads new status first, then the previous one: (Tracked, NoPose) is a page
        // being found, and (NoPose, Tracked) after the pause is the same page being lost.
        Assert.Equal([(TrackingStatus.Tracked, TrackingStatus.NoPose)], room.ChangesOf("page_1"));
        // Both lists are emptied so that the assertions below see only what the pause itself
        // causes.
        room.Changes.Clear();
        device.Clear();

        // The operating system pauses the application.
        room.World.Application.Pause();
        room.Tick();
        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.Tracked)], room.ChangesOf("page_1"));
        Assert.Equal([new DevicePoseStatusChange(TrackingStatus.NoPose, TrackingStatusDetail.Unknown)], device);
        Assert.Null(room.Session.CameraDevice.BackgroundTexture);

        room.Changes.Clear();
        // page_2 is brought into view while paused. Five frames without a change show that the
        // session has stopped looking, not merely that nothing moved.
        room.Device.LookAt("page_2", 0.4f);
        room.Tick(5);
        Assert.Empty(room.Changes);

        room.World.Application.Resume();
        room.Tick();
        // Only page_2 is reported after resuming. page_1 was already told NoPose at the pause and
        // is now out of view, so it has no change to report.
        Assert.Equal([(TrackingStatus.Tracked, TrackingStatus.NoPose)], room.ChangesOf("page_2"));
        Assert.Empty(room.ChangesOf("page_1"));
        // Device tracking begins again from Initializing after a resume and needs one more frame
        // to become Tracked.
        Assert.Equal(TrackingStatusDetail.Initializing, room.Session.DevicePoseDetail);
        room.Tick();
        Assert.Equal(TrackingStatus.Tracked, room.Session.DevicePoseStatus);
    }

    [Fact]
    public void The_device_initialises_for_a_frame_then_tracks_and_can_relocalise()
    {
        using var room = SimulatedRoom.Create(start: false);
        var device = new List<DevicePoseStatusChange>();
        room.Session.DevicePoseStatusChanged.AddListener(device.Add);
        room.Session.Initialize();
        room.Session.Start();
        room.Tick(3);
        room.Device.Relocalize(0.1f);
        room.Tick(6);
        // The list holds changes, not frames: nine ticks give four entries, one for each move
        // between initialising, normal and relocalising.
        Assert.Equal(
        [
            new DevicePoseStatusChange(TrackingStatus.Limited, TrackingStatusDetail.Initializing),
            new DevicePoseStatusChange(TrackingStatus.Tracked, TrackingStatusDetail.Normal),
            new DevicePoseStatusChange(TrackingStatus.Limited, TrackingStatusDetail.Relocalizing),
            new DevicePoseStatusChange(TrackingStatus.Tracked, TrackingStatusDetail.Normal),
        ],
            device);

        device.Clear();
        room.Session.ResetDevicePose();
        room.Tick(2);
        // Only the first entry is checked, because a return to normal may already follow it within
        // the two ticks.
        Assert.Equal(TrackingStatusDetail.Initializing, device[0].Detail);
    }

    [Fact]
    public void A_vision_only_device_has_no_device_pose_ground_hits_or_anchors()
    {
        using var room = SimulatedRoom.Create(j => j.Replace("\"fusion\": \"platform\"", "\"fusion\": \"vision\""));
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.Equal(FusionMode.VisionOnly, room.Session.FusionMode);
        Assert.False(room.Session.DeviceTrackingSupported);
        Assert.False(room.Session.AnchorsSupported);
        Assert.Equal(TrackingStatus.NoPose, room.Session.DevicePoseStatus);
        // The page is still tracked although the device has no pose, since image targets come from
        // the picture alone.
        Assert.Equal(TrackingStatus.Tracked, page.Status);
        Assert.False(room.Session.HitTest(new(0.5f, 0.5f), 1.4f, out _));
        Assert.Null(room.Session.Gravity);

        // Without device tracking a target out of view is simply lost.
        room.Device.LookAway();
        room.Tick();
        Assert.Equal(TrackingStatus.NoPose, page.Status);
    }

    [Fact]
    public void Gravity_is_reported_in_the_cameras_frame_while_the_session_runs_and_not_while_paused()
    {
        using var room = SimulatedRoom.Create();
        room.Device.MoveTo(new System.Numerics.Vector3(0, 1.2f, -0.5f), new System.Numerics.Vector3(40, 0, 0));
        room.Tick();

        // Looking down 40°: gravity leans towards the camera's forward axis by as much.
        var gravity = room.Session.Gravity!.Value;
        // The pose's rotation turns camera axes into world axes, so its inverse brings the world's
        // down direction into the camera's frame.
        var down40 = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitY, System.Numerics.Quaternion.Inverse(room.Device.Pose.Rotation));
        Assert.True(System.Numerics.Vector3.Distance(down40, gravity) < 1e-5f, $"{gravity}");
        // For a pitch of 40° the forward part is sin 40° ≈ 0.643. A level camera would give 0, and
        // one looking straight down would give 1.
        Assert.Equal(MathF.Sin(40f * MathF.PI / 180f), gravity.Z, 1e-4f);

        room.World.Application.Pause();
        room.Tick();
        Assert.Null(room.Session.Gravity);
    }
}
