/*
 * Runs the image, device and surface tracker adapters in a simulated AdapterRoom, whose device the
 * tests move, tick and put into relocalisation. A test adds trackers to the room, sets the device
 * pose, ticks so that the pose reaches them, and then reads their state or the captured log. Plane
 * hits also need EnableTracker first, as a surface tracker that is not enabled answers none. The
 * timing tests work with pairs of durations on either side of a limit, so a changed limit shows up
 * as one failing row.
 */
using System.Numerics;
using Korvane.AR.Adapters;
using Korvane.Engine;

namespace Korvane.Tests.AR.Adapters;

public sealed class TrackerAdapterTests
{
    [Theory]
    [InlineData("platform", true)]
    [InlineData("sdk", true)]
    [InlineData("vision", false)]
    public void Device_and_surface_tracking_need_a_fusion_mode_with_a_device_pose(string fusion, bool supported)
    {
        // The session is held back so that the three trackers and the log capture exist before
        // room.Start(); the ground plane message looked for below comes out of that start.
        using var room = new AdapterRoom(fusion, start: false);
        var image = room.Add<VF_ImageTracker>("ImageTracker");
        var device = room.Add<VF_DeviceTracker>("DeviceTracker");
        var surface = room.Add<VF_SurfaceTracker>("SurfaceTracker");
        using var log = new LogCapture();
        room.Start();

        // A device without ground planes says so as information: nothing is wrong.
        var said = log.Entries.Where(e => e.Text == "[VF_SurfaceTracker] Ground planes are not supported on this device").ToList();
        // The whole list is compared, so "vision" must give exactly one entry at Info level: a
        // repeated message or a warning fails, and so does any such message in the two supported
        // modes.
        Assert.Equal(supported ? [] : [LogLevel.Info], said.Select(e => e.Level));

        Assert.True(image.IsTrackerSupported);
        Assert.Equal(supported, device.IsTrackerSupported);
        Assert.Equal(supported, surface.IsTrackerSupported);
        // Running and supported are separate states: under "vision" the device and surface
        // trackers report no support and still count as running.
        Assert.True(image.IsRunning && device.IsRunning && surface.IsRunning);

        surface.EnableTracker(true);
        // Asking an unsupported tracker to enable is harmless but has no effect: it stays disabled
        // and nothing is thrown.
        Assert.Equal(supported, surface.IsTrackerEnabled);
    }

    [Fact]
    public void A_tracker_attached_after_the_session_started_knows_its_state()
    {
        // This room is already started when the tracker is added, so the tracker has to take its
        // state from the running session instead of from a start event.
        using var room = new AdapterRoom("vision");
        var device = room.Add<VF_DeviceTracker>("DeviceTracker");
        Assert.False(device.IsTrackerSupported);
        Assert.True(device.IsRunning);
    }

    public static TheoryData<string, float, bool> Heights => new()
    {
        // The camera stands 0.55 m above the table.
        { "well below the camera", 0.3f, true },
        { "just below", 0.54f, true },
        { "above the camera", 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Ground_hits_count_only_below_the_camera_by_the_minimum_height(string name, float minimumHeight, bool accepted)
    {
        using var room = new AdapterRoom();
        var surface = room.Add<VF_SurfaceTracker>("SurfaceTracker");
        // The device looks straight down from a height of 1.3; the expected hit lies at 0.75,
        // which gives the 0.55 that the rows are measured against. So 0.54 passes and 0.6 is
        // refused.
        room.Device.MoveTo(new Vector3(0f, 1.3f, 0.3f), new Vector3(90f, 0f, 0f));
        room.Tick(3);
        surface.EnableTracker(true);

        // The third component carries the minimum height, not a depth. The first two, 0.5 and 0.5,
        // aim at the middle of the view, so the hit falls right below the device.
        Assert.Equal(accepted, surface.CheckForPlaneHit(new Vector3(0.5f, 0.5f, minimumHeight), out var position, out var rotation));
        Assert.Equal(accepted, surface.GroundPlaneHitReceived);
        if (accepted)
        {
            Assert.True(Vector3.Distance(new Vector3(0f, 0.75f, 0.3f), position) < 1e-3f, $"{name}: {position}");
            // The time of a hit is a frame number, so this has to be read before the next tick
            // moves the frame count on.
            Assert.Equal(room.World.Time.FrameCount, surface.TimeOfLastHit);
            room.Tick(2);

            // The plane anchor was placed at the hit, and is kept there by the session.
            Assert.True(Vector3.Distance(position, surface.CreateAnchor().Transform.Position) < 1e-3f);
        }
        else
        {
            // Nothing was accepted earlier in this room, so a refusal has no pose to fall back on
            // and answers zero and identity.
            Assert.Equal(Vector3.Zero, position);
            Assert.Equal(Quaternion.Identity, rotation);
        }
    }

    [Fact]
    public void A_refused_hit_answers_the_last_accepted_pose_and_a_disabled_tracker_answers_nothing()
    {
        using var room = new AdapterRoom();
        var surface = room.Add<VF_SurfaceTracker>("SurfaceTracker");
        room.Device.MoveTo(new Vector3(0f, 1.3f, 0.3f), new Vector3(90f, 0f, 0f));
        room.Tick(3);
        // The same request succeeds once the tracker is enabled, so here it is only the disabled
        // state that refuses it.
        Assert.False(surface.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.1f), out _, out _));

        surface.EnableTracker(true);
        Assert.True(surface.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.1f), out var first, out _));

        // Lower the device to 0.2 m above the table: the same minimum height is now too much.
        room.Device.MoveTo(new Vector3(0.1f, 0.95f, 0.3f), new Vector3(90f, 0f, 0f));
        room.Tick();
        // The device also moved sideways to x = 0.1, so a newly computed hit would differ from the
        // first one; equal positions show that the stored pose was answered.
        Assert.False(surface.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.3f), out var kept, out _));
        Assert.Equal(first, kept);
    }

    [Fact]
    public void Placement_requests_set_the_indicator_condition()
    {
        using var room = new AdapterRoom();
        var surface = room.Add<VF_SurfaceTracker>("SurfaceTracker");
        room.Device.MoveTo(new Vector3(0f, 1.3f, 0.3f), new Vector3(90f, 0f, 0f));
        room.Tick(3);
        surface.EnableTracker(true);
        surface.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.1f), out _, out _);
        Assert.True(surface.IsTrackedAndNormal);
        // Good tracking and an accepted hit do not bring up the indicator by themselves; only an
        // open placement request does.
        Assert.False(surface.ShouldShowIndicator);
        // Passing null shows that the condition hangs on the request being made, not on the
        // content handed over.
        surface.RequestPlacementForContent(null!);
        Assert.True(surface.ShouldShowIndicator);
        surface.CancelPlacementForContent();
        Assert.False(surface.ShouldShowIndicator);
    }

    [Theory]
    [InlineData(7f, false)]
    [InlineData(9f, true)]
    public void A_relocalisation_lasting_8_seconds_resets_the_device_pose(float relocalising, bool reset)
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        room.Add<VF_SurfaceTracker>("SurfaceTracker");
        room.Tick();
        room.Device.Relocalize(relocalising);
        // Twelve seconds outlast both rows, so the 7 second case has fully recovered, and not
        // merely failed to reach the limit yet, when the log is read.
        room.Wait(12f);
        Assert.Contains("OnDevicePoseStatusChanged(Limited, Relocalizing)", log.Lines);
        Assert.Equal(reset, log.Lines.Contains("[VF_SurfaceTracker] ResetTrackers() called."));
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_relocalisation_lasting_10_seconds_restarts_the_device_tracker(float relocalising, bool restarted)
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        var device = room.Add<VF_DeviceTracker>("DeviceTracker");
        // Enabled up front so that the last assertion can show that a restart leaves the tracker
        // enabled.
        device.EnableTracker(true);
        room.Tick();
        room.Device.Relocalize(relocalising);
        // One frame lets the tracker notice the relocalisation and start its timer.
        room.Tick();
        Assert.True(device.IsTimerRunning);
        // Long enough for both rows to be over: at 9 seconds recovery comes before the 10 second
        // limit, at 11 the limit comes first. The timer has to be stopped either way.
        room.Wait(13f);
        Assert.False(device.IsTimerRunning);
        Assert.Equal(restarted, log.Lines.Contains("[VF_DeviceTracker] ResetDeviceTrackers."));
        Assert.True(device.IsTrackerEnabled);
    }

    [Fact]
    public void The_restart_timer_runs_on_the_frame_clock_even_when_game_time_is_stopped()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        room.Add<VF_DeviceTracker>("DeviceTracker");
        room.Tick();
        // Thirty seconds outlast the wait, so recovery cannot stop the timer before its limit.
        room.Device.Relocalize(30f);
        room.World.Time.Scale = 0f;
        // Just over the 10 second limit. With the scale at 0 a timer fed by game time would stay
        // at zero, and the message would never be written.
        room.Wait(10.5f);
        Assert.Contains("[VF_DeviceTracker] ResetDeviceTrackers.", log.Lines);
    }
}
