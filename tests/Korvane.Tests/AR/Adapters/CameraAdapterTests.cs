/*
 * Checks two components on a simulated device: the hardware controller, which handles camera,
 * torch and focus, and the feed provider, which hands out the camera picture. Most tests build the
 * room unstarted, add the component, then call Start, so that the component is present when the
 * platform comes up. Results are read on both sides, from the component's own flags and from the
 * session's CameraDevice, so a flag that drifts from the device is noticed. Time moves through the
 * room's Tick and Wait, so no test waits in real time.
 */
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Tests.AR.Adapters;

public sealed class CameraAdapterTests
{
    /// <summary>
    /// The torch setting goes into the simulated device, and the start has to find it out and store
    /// 1 or 0 under "HasFlash".
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_first_start_tests_the_flash_and_stores_the_answer(bool torch, int stored)
    {
        using var room = new AdapterRoom(torch: torch, start: false);
        var hardware = room.Add<VF_HardwareController>("Hardware");
        Assert.False(hardware.HasCameraPermission);
        room.Start();

        // The default of -1 tells a key that was not written from a stored 0, which is the
        // expected answer without a torch.
        Assert.Equal(stored, room.Preferences.GetInt("HasFlash", -1));
        Assert.Equal(torch, hardware.HasFlash);
        Assert.False(room.Session.CameraDevice.IsTorchOn); // switched off again after the test
        Assert.True(hardware.IsCameraEnabled);
        Assert.True(hardware.HasCameraPermission);
        Assert.True(hardware.IsAutofocusEnabled);
        Assert.Equal(FocusMode.ContinuousAuto, room.Session.CameraDevice.FocusMode);
    }

    /// <summary>
    /// The device has no torch while the stored value says it has, so HAS_FLASH after the start can
    /// come from the preference but not from a test of the device.
    /// </summary>
    [Fact]
    public void A_stored_flash_is_not_tested_again()
    {
        using var room = new AdapterRoom(torch: false, start: false);
        room.Preferences.SetInt("HasFlash", 1);
        var hardware = room.Add<VF_HardwareController>("Hardware");
        room.Start();
        Assert.Equal(FlashStatus.HAS_FLASH, hardware.FlashStatus);

        // Switching it on finds out the truth.
        using var log = new LogCapture();
        // The failed switch also corrects the answer: HasFlash was true from the preference and
        // must be false afterwards.
        hardware.SwitchFlashTorch(true);
        Assert.False(hardware.IsFlashTorchEnabled);
        Assert.False(hardware.HasFlash);
        Assert.True(log.Has(LogLevel.Error, "[VF_HardwareController] Failed to set the flash torch True"));
    }

    [Fact]
    public void The_torch_switches_and_is_cleared_by_a_pause_and_by_switching_the_camera()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom(start: false);
        var hardware = room.Add<VF_HardwareController>("Hardware");
        room.Start();
        hardware.SwitchFlashTorch(true);
        Assert.True(hardware.IsFlashTorchEnabled);
        Assert.Contains("[VF_HardwareController] Successfully turned flash True", log.Lines);

        room.World.Application.Pause();
        room.Tick();
        Assert.False(hardware.IsFlashTorchEnabled);
        room.World.Application.Resume();
        room.Tick();

        // The torch is lit again after the resume, so that the next check shows
        // EnableCamera(false) clearing it and not the earlier pause.
        hardware.SwitchFlashTorch(true);
        hardware.EnableCamera(false);
        Assert.False(hardware.IsCameraEnabled);
        Assert.False(hardware.IsFlashTorchEnabled);
        Assert.Contains("[VF_HardwareController] EnableCamera: False", log.Lines);
        hardware.SwitchFlashTorch(true); // the camera is off: nothing happens
        Assert.False(room.Session.CameraDevice.IsTorchOn);
        hardware.EnableCamera(true);
        Assert.True(hardware.IsCameraEnabled);
        Assert.True(hardware.HasCameraPermission);
    }

    [Fact]
    public void A_camera_that_never_opens_gives_no_permission()
    {
        using var room = new AdapterRoom(initError: "cameraAccessDenied", start: false);
        var hardware = room.Add<VF_HardwareController>("Hardware");
        room.Start();
        Assert.False(hardware.HasCameraPermission);
        Assert.False(hardware.IsCameraEnabled);
    }

    [Fact]
    public void A_triggered_focus_returns_to_continuous_focus_after_a_second_and_a_half()
    {
        using var room = new AdapterRoom(start: false);
        var hardware = room.Add<VF_HardwareController>("Hardware");
        room.Start();
        // There is no tick before the next check, so the routine has to set the triggered focus
        // within StartRoutine itself.
        hardware.StartRoutine(hardware.TriggerAutofocusEvent());
        Assert.Equal(FocusMode.TriggeredAuto, room.Session.CameraDevice.FocusMode);
        // Wait uses steps of 0.1 s: 14 ticks reach 1.4 s and the next 2 reach 1.6 s, so the two
        // checks lie on either side of the 1.5 s return.
        room.Wait(1.4f);
        Assert.Equal(FocusMode.TriggeredAuto, room.Session.CameraDevice.FocusMode);
        room.Wait(0.2f);
        Assert.Equal(FocusMode.ContinuousAuto, room.Session.CameraDevice.FocusMode);
    }

    [Fact]
    public void The_camera_feed_gives_the_grey_image_as_opaque_RGBA_rows_of_the_image_width()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom(start: false);
        var feed = room.Add<VF_CameraFeedProvider>("Feed");
        // The platform has not been started yet, so the feed has no image: it must answer with an
        // empty array, zero sizes and an error line, not throw.
        room.Tick();
        Assert.Empty(feed.GetColor32FromCamera(out var w0, out var h0));
        Assert.Equal((0, 0), (w0, h0));
        Assert.True(log.Has(LogLevel.Error, "[VF_CameraFeedProvider] Camera Image not Available"));

        room.Start();
        Assert.NotNull(room.Session.LoadDataset(room.DatasetPath, out _)); // the print shows its picture
        room.Device.LookAt("page_2", 0.4f);
        room.Tick();
        Assert.Equal(CameraImageFormat.Grayscale8, feed.MPixelFormat);
        var rgba = feed.GetColor32FromCamera(out var width, out var height);
        var grey = room.Session.CameraDevice.GetImage(CameraImageFormat.Grayscale8)!;
        Assert.Equal((96, 72), (width, height));
        // Without padding, stride and width would be equal, and a feed that ignored the stride
        // would pass the loop below.
        Assert.True(grey.Stride > width, "the fixture's rows are padded");
        Assert.Equal(width * height * 4, rgba.Length);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The source steps by stride and the result by width. For x = 5, y = 2 the grey
                // byte is at 2 * stride + 5 and its RGBA group starts at (2 * 96 + 5) * 4 = 788.
                var value = grey.Pixels[(y * grey.Stride) + x];
                var at = ((y * width) + x) * 4;
                Assert.Equal([value, value, value, 255], rgba[at..(at + 4)]);
            }
        }

        // Every fourth byte is a red value. At least one must differ from the first, or a blank
        // picture would satisfy the loop.
        Assert.Contains(rgba.Where((_, i) => i % 4 == 0), v => v != rgba[0]);
        Assert.Same(room.Session.CameraDevice.BackgroundTexture, feed.GetTextureFromCamera());
    }

    /// <summary>
    /// The registration is read from the camera device, one tick after each change of the
    /// application's state.
    /// </summary>
    [Fact]
    public void The_feed_unregisters_while_paused_and_registers_again_on_resume()
    {
        using var room = new AdapterRoom();
        room.Add<VF_CameraFeedProvider>("Feed");
        room.Tick();
        Assert.True(room.Session.CameraDevice.IsRegistered(CameraImageFormat.Grayscale8));
        room.World.Application.Pause();
        room.Tick();
        Assert.False(room.Session.CameraDevice.IsRegistered(CameraImageFormat.Grayscale8));
        room.World.Application.Resume();
        room.Tick();
        Assert.True(room.Session.CameraDevice.IsRegistered(CameraImageFormat.Grayscale8));
    }
}
