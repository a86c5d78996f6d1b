/*
 * Drives the camera of a simulated tracking session and checks both the returned answers and the
 * state left behind. The theory takes its rows from Controls, switches off one capability in the
 * room's JSON where a row asks for it, and runs the named operation. The remaining tests follow
 * the camera through the session's start, pause, resume and stop, and through a change of
 * direction.
 */
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Tests.Tracking;

public sealed class CameraControlTests
{
    /// <summary>
    /// The operation text is more than a label: it must match an arm of the switch, and the later
    /// assertions look for "torch" in it and for "focus" at its end.
    /// </summary>
    public static TheoryData<string, string, bool> Controls => new()
    {
        // what the camera lacks (it has a torch, autofocus and a front camera), the operation, its answer
        { "", "torch on", true },
        { "torch", "torch on", false },
        { "", "front, then torch on", false },
        { "", "torch on while stopped", false },
        { "", "continuous focus", true },
        { "", "triggered focus", true },
        { "autofocus", "continuous focus", false },
        { "autofocus", "normal focus", true },
        { "", "focus while stopped", false },
        { "", "front", true },
        { "frontCamera", "front", false },
        { "", "restart while stopped", true },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Camera_operations_answer_whether_they_worked(string lacks, string operation, bool worked)
    {
        // The replacement needs this exact spelling and spacing in the JSON; text that differs is
        // left alone and the camera keeps the capability.
        using var room = SimulatedRoom.Create(j => lacks.Length == 0 ? j : j.Replace($"\"{lacks}\": true", $"\"{lacks}\": false", StringComparison.Ordinal));
        var camera = room.Session.CameraDevice;
        // In the combined front and torch case, false could come from either call because && stops
        // at the first. The separate "front" row shows that the selection itself succeeds.
        var answer = operation switch
        {
            "torch on" => camera.SetTorch(true),
            "front, then torch on" => camera.SelectDirection(CameraDirection.Front) && camera.SetTorch(true),
            "torch on while stopped" => Stopped(camera).SetTorch(true),
            "continuous focus" => camera.SetFocusMode(FocusMode.ContinuousAuto),
            "triggered focus" => camera.SetFocusMode(FocusMode.TriggeredAuto),
            "normal focus" => camera.SetFocusMode(FocusMode.Normal),
            "focus while stopped" => Stopped(camera).SetFocusMode(FocusMode.ContinuousAuto),
            "front" => camera.SelectDirection(CameraDirection.Front),
            "restart while stopped" => Stopped(camera).Start(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        Assert.Equal(worked, answer);
        // The torch must be lit only in rows that ask for it and succeed; a refusal leaves it off.
        Assert.Equal(worked && operation.Contains("torch", StringComparison.Ordinal), camera.IsTorchOn);
        if (operation == "front")
        {
            Assert.Equal(worked ? CameraDirection.Front : CameraDirection.Back, camera.Direction);
        }

        // Only the continuous focus row without autofocus gets here, since "focus while stopped"
        // does not end in the word. The refused mode must leave Normal in place.
        if (operation.EndsWith("focus", StringComparison.Ordinal) && !worked)
        {
            Assert.Equal(FocusMode.Normal, camera.FocusMode);
        }
    }

    [Fact]
    public void The_camera_works_only_in_a_started_session_and_pausing_puts_the_torch_out()
    {
        using var room = SimulatedRoom.Create(start: false);
        var camera = room.Session.CameraDevice;
        // The camera refuses to start before the session does. Later, starting the session is
        // enough to make it active, with no call to the camera's own Start.
        Assert.False(camera.Start());
        room.Session.Initialize();
        room.Session.Start();
        Assert.True(camera.IsActive);
        Assert.True(camera.SetTorch(true));
        Assert.True(room.Backend.IsTorchOn);

        room.Session.Pause();
        // Both sides are checked, because the session's view of the torch and the backend's could
        // drift apart.
        Assert.False(camera.IsTorchOn);
        Assert.False(room.Backend.IsTorchOn);
        Assert.False(camera.SetTorch(true));
        // The torch is switched on again by hand; whether it would relight by itself is not
        // checked.
        room.Session.Resume();
        Assert.True(camera.SetTorch(true));

        room.Session.Stop();
        Assert.False(camera.IsActive);
        Assert.False(room.Backend.IsCameraOpen);
    }

    [Fact]
    public void The_front_camera_looks_the_other_way()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_1");
        room.Device.LookAt("page_1", 0.4f);
        room.Tick();
        Assert.Equal(TrackingStatus.Tracked, page.Status);
        Assert.True(room.Session.CameraDevice.SelectDirection(CameraDirection.Front));
        // The status is read after another tick, when the session has sensed through the newly
        // chosen camera.
        room.Tick();
        Assert.NotEqual(TrackingStatus.Tracked, page.Status);
        // A dot product under -0.999 means the two forward directions are within about 2.6 degrees
        // of opposite.
        Assert.True(System.Numerics.Vector3.Dot(room.Device.Pose.Forward, room.Session.DevicePose.Forward) < -0.999f);
    }

    /// <summary>
    /// Returns the same camera after stopping it, so that the operation can be chained inside a
    /// switch arm.
    /// </summary>
    private static CameraDevice Stopped(CameraDevice camera)
    {
        camera.Stop();
        return camera;
    }
}
