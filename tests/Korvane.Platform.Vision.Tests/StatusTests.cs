/*
 * Drives a VisionRig frame by frame and checks what status the page reports when it leaves the
 * view or the session pauses, and after it returns. Each test first steps twice at one pose to
 * reach Tracked, so that a later change of status has a known start.
 */
using System.Numerics;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Vision.Tests;

public sealed class StatusTests
{
    [Theory]
    [InlineData(FusionMode.PlatformSensorFusion, TrackingStatus.ExtendedTracked)]
    [InlineData(FusionMode.VisionOnly, TrackingStatus.NoPose)]
    public void A_page_that_leaves_the_view_is_extended_with_a_device_pose_and_lost_without(FusionMode fusion, TrackingStatus away)
    {
        using var rig = new VisionRig(1, fusion: fusion);
        var facing = SimulatedDevice.Facing(rig.Print, 0.45f, 10f, 0f);
        rig.Step(facing);
        rig.Step(facing);
        Assert.Equal(TrackingStatus.Tracked, rig.Page.Status);

        // Turned 90° away: the page is out of the picture.
        rig.Step(facing with { Rotation = Quaternion.Normalize(facing.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) });
        // The fusion mode alone decides the outcome here, as both cases make the same moves.
        Assert.Equal(away, rig.Page.Status);

        // Back: found again in the frame after it shows.
        rig.Step(facing);
        rig.Step(facing);
        Assert.Equal(TrackingStatus.Tracked, rig.Page.Status);
        // Tracked alone would not show that the page was placed correctly again, so its corners
        // are measured too.
        Assert.True(rig.CornerError() < 1f);
    }

    [Fact]
    public void Pausing_loses_the_page_and_resuming_finds_it_afresh()
    {
        using var rig = new VisionRig(1);
        var facing = SimulatedDevice.Facing(rig.Print, 0.45f, 10f, 0f);
        rig.Step(facing);
        rig.Step(facing);
        Assert.Equal(TrackingStatus.Tracked, rig.Page.Status);

        rig.Session.Pause();
        rig.Step(facing);
        Assert.Equal(TrackingStatus.NoPose, rig.Page.Status);
        // No track outlives the pause, so the page must be recognised again after resuming.
        Assert.Empty(rig.Backend.Tracks);

        rig.Session.Resume();
        rig.Step(facing);
        rig.Step(facing);
        rig.Step(facing);
        Assert.Equal(TrackingStatus.Tracked, rig.Page.Status);
        Assert.True(rig.CornerError() < 1f);
    }
}
