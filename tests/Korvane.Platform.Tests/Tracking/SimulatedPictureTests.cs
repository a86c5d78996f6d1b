/*
 * Checks the pictures that the simulated camera draws, and the camera images made from them. The
 * tests point the device, tick the room so that the background texture is drawn, and look at
 * pixels or whole-picture statistics. Colour projects a point of the room into the picture and
 * IsInk compares hues, so brightness and shading do not matter. Picture takes a copy after a tick,
 * which Mean, Contrast and Deviation then measure. The texture object is reused from tick to tick,
 * so a picture to be compared later has to be copied.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

public sealed class SimulatedPictureTests
{
    [Fact]
    public void Prints_show_where_their_pose_projects_and_the_table_around_them()
    {
        using var room = SimulatedRoom.Create();
        room.Observe("page_1");
        Assert.True(room.Device.LookAt("page_1", 0.5f, tilt: 20f).Succeeded);
        room.Tick();
        var picture = room.Session.CameraDevice.BackgroundTexture;
        Assert.NotNull(picture);
        PictureDump.Save("look-at-page-1", picture);

        // The page's ink block at its centre, the table beside it, the other page where it lies.
        Assert.True(IsInk(Colour(room, picture, new Vector3(-0.3f, 0.75f, 0.3f)), SimulatedRoom.Inks["page_1"]));
        // The page is 0.21 m wide, so 0.2 m from its middle is well past its edge at 0.105 and
        // shows the table's own colour.
        Assert.True(IsInk(Colour(room, picture, new Vector3(-0.3f + 0.2f, 0.75f, 0.3f)), new Color(0.55f, 0.35f, 0.24f)));
        Assert.True(IsInk(Colour(room, picture, new Vector3(0f, 0.75f, 0.05f)), SimulatedRoom.Inks["card"]));
    }

    [Fact]
    public void A_dataset_rebuilt_after_the_old_one_was_unloaded_gives_the_prints_its_pictures()
    {
        using var room = SimulatedRoom.Create();
        room.Observe("page_1");
        Assert.True(room.Device.LookAt("page_1", 0.5f, tilt: 20f).Succeeded);
        room.Tick();
        var centre = new Vector3(-0.3f, 0.75f, 0.3f);
        // Establishes the first picture's ink, so that blue further down can come from nothing but
        // the rebuilt dataset.
        Assert.True(IsInk(Colour(room, room.Session.CameraDevice.BackgroundTexture!, centre), SimulatedRoom.Inks["page_1"]));

        // Another dataset that holds the page while the first is loaded changes nothing.
        using var elsewhere = new TempFolder();
        var blue = new Color(0.1f, 0.2f, 0.9f);
        // The same target name and size in another folder, with different ink: a mix-up of the two
        // datasets would show as blue.
        TargetDatasetWriter.Write(elsewhere.Path, "pages", [new DatasetTargetSource("page_1", 0.21f, 0.297f, Png.Page(84, 119, blue))]);
        Assert.NotNull(room.Session.CreateImageTarget(Path.Combine(elsewhere.Path, "pages.xml"), "page_1", out _));
        room.Tick(2);
        Assert.True(IsInk(Colour(room, room.Session.CameraDevice.BackgroundTexture!, centre), SimulatedRoom.Inks["page_1"]));

        // Rebuilt in its place once the first is unloaded, the page shows the new picture; the device has not moved.
        var pose = room.Device.Pose;
        // Loops over a copy of the list, since unloading may change the session's own list during
        // the loop.
        foreach (var dataset in room.Session.Datasets.ToList())
        {
            room.Session.UnloadDataset(dataset);
        }

        // Overwrites the first dataset at its own path, once nothing loaded refers to it, so a
        // picture remembered by path or target name would show up as the old ink.
        TargetDatasetWriter.Write(Path.GetDirectoryName(room.DatasetPath)!, "pages", [new DatasetTargetSource("page_1", 0.21f, 0.297f, Png.Page(84, 119, blue))]);
        Assert.NotNull(room.Observe("page_1"));
        room.Tick(2);
        Assert.True(IsInk(Colour(room, room.Session.CameraDevice.BackgroundTexture!, centre), blue));
        // The new picture has to come from the changed dataset and not from a move of the device.
        Assert.Equal(pose, room.Device.Pose);
    }

    [Fact]
    public void Camera_images_come_in_grey_and_RGBA_with_padded_rows()
    {
        // A width of 100 does not fill the 64-byte row alignment in either format, so padding is
        // needed; the fixture's 160 by 120 is replaced as text.
        using var room = SimulatedRoom.Create(j => j.Replace("[160, 120]", "[100, 60]"));
        var camera = room.Session.CameraDevice;
        // A format has no image until it is registered and a tick has passed.
        Assert.Null(camera.GetImage(CameraImageFormat.Grayscale8));
        Assert.False(camera.RegisterFormat(CameraImageFormat.Unknown));
        Assert.True(camera.RegisterFormat(CameraImageFormat.Grayscale8));
        Assert.True(camera.RegisterFormat(CameraImageFormat.Rgba32));
        room.Tick();

        var grey = camera.GetImage(CameraImageFormat.Grayscale8)!;
        var rgba = camera.GetImage(CameraImageFormat.Rgba32)!;
        // 100 bytes a row round up to 128, the next multiple of 64. One byte per pixel makes the
        // buffer width 128 as well.
        Assert.Equal((100, 60, 128, 128, 60), (grey.Width, grey.Height, grey.Stride, grey.BufferWidth, grey.BufferHeight));
        // 400 bytes a row round up to 448, which is 112 pixels of four bytes.
        Assert.Equal((100, 60, 448, 112), (rgba.Width, rgba.Height, rgba.Stride, rgba.BufferWidth));
        Assert.Equal(grey.Stride * 60, grey.Pixels.Length);
        Assert.Equal(room.World.Time.FrameCount, grey.FrameNumber);
        var picture = camera.BackgroundTexture!;
        // Two opposite corners, the middle and an odd spot: a wrong stride would pass at (0, 0)
        // but not further down.
        foreach (var (x, y) in new[] { (0, 0), (99, 59), (50, 30), (13, 47) })
        {
            var c = picture.GetPixel(x, y);
            // Rows are a stride apart, not width times four: pixel (13, 47) starts at 47 * 448 +
            // 13 * 4 = 21108.
            Assert.Equal(c, Color.FromBytes(rgba.Pixels[(y * rgba.Stride) + (x * 4)], rgba.Pixels[(y * rgba.Stride) + (x * 4) + 1], rgba.Pixels[(y * rgba.Stride) + (x * 4) + 2], rgba.Pixels[(y * rgba.Stride) + (x * 4) + 3]));
            var luma = (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
            // The tolerance of 0.01 is about two and a half grey levels, room for rounding to
            // bytes.
            Assert.InRange(grey.Pixels[(y * grey.Stride) + x] / 255f, luma - 0.01f, luma + 0.01f);
        }

        camera.UnregisterFormat(CameraImageFormat.Grayscale8);
        // Unregistering takes effect at once, without a tick.
        Assert.Null(camera.GetImage(CameraImageFormat.Grayscale8));
    }

    [Fact]
    public void The_picture_follows_the_device_and_is_drawn_again_only_when_something_changed()
    {
        using var room = SimulatedRoom.Create();
        var camera = room.Session.CameraDevice;
        room.Tick();
        var picture = camera.BackgroundTexture!;
        // The version tells whether the texture was written again, which comparing pixels could
        // not: redrawing the same view gives the same bytes.
        var version = picture.Version;
        // Copied, because the next picture is drawn into the same array.
        var before = (byte[])picture.Pixels.Clone();
        room.Tick();
        Assert.Same(picture, camera.BackgroundTexture);
        Assert.Equal(version, picture.Version);

        room.Device.LookAt("card", 0.3f);
        room.Tick();
        Assert.Same(picture, camera.BackgroundTexture);
        Assert.NotEqual(version, picture.Version);
        Assert.NotEqual(before, picture.Pixels);
    }

    [Fact]
    public void Exposure_blur_and_noise_spoil_the_picture_as_set()
    {
        using var room = SimulatedRoom.Create();
        room.Observe("page_1");
        room.Device.LookAt("page_1", 0.45f);
        var plain = Picture(room);

        room.Backend.Exposure = -1f;
        var darker = Picture(room);
        // One step down in exposure halves the light, so the mean should fall to about 0.5 of the
        // plain one.
        Assert.InRange(Mean(darker) / Mean(plain), 0.45f, 0.55f);

        // Each setting is put back to zero before the next is tried, so that the effects are
        // measured one at a time.
        room.Backend.Exposure = 0f;
        room.Backend.Blur = 3f;
        Assert.True(Contrast(Picture(room)) < 0.5f * Contrast(plain));

        room.Backend.Blur = 0f;
        room.Backend.Noise = 8f;
        var noisy = Picture(room);
        // Nothing changes between these two pictures, so a difference shows that noise is drawn
        // anew on each tick.
        var again = Picture(room);
        // A noise setting of 8 should spread the channels by about 8 levels; the range leaves room
        // for clamping at black and white.
        Assert.InRange(Deviation(plain, noisy), 6f, 10f);
        Assert.NotEqual(noisy, again);
        // Noise has to scatter around the true value: the mean may shift by no more than 2
        // percent.
        Assert.InRange(Mean(noisy) / Mean(plain), 0.98f, 1.02f);
    }

    [Fact]
    public void The_AR_camera_sees_the_print_where_the_background_shows_it()
    {
        using var room = SimulatedRoom.Create();
        var arCamera = new SceneObject("ARCamera", room.World);
        var view = arCamera.AddComponent<Camera>();
        arCamera.AddComponent<TrackingCamera>();
        room.Observe("page_2");
        room.Device.LookAt("page_2", 0.5f, tilt: 30f, roll: 20f);
        room.Tick();
        PictureDump.Save("ar-camera-view", room.Session.CameraDevice.BackgroundTexture);

        // Where the print's corner is in the picture, and where the cropped picture puts that on screen.
        var corner = new Vector3(0.25f, 0.75f, 0.35f) + Vector3.Transform(new Vector3(0.105f, 0f, 0.1485f), Rotations.FromEuler(0f, 12f, 0f));
        // The inverse camera pose takes the corner from the room into camera space, which is what
        // Project works on.
        Assert.True(room.Backend.Intrinsics.Project(room.Backend.CameraPose.Inverse().TransformPoint(corner), out var pixel));
        var (screen, uv) = arCamera.GetComponent<CameraBackground>()!.Layout(view.PixelWidth, view.PixelHeight);
        var k = room.Backend.Intrinsics;
        // Turns the pixel into a fraction of the picture, then into a fraction of the part left by
        // the crop, then into a place on screen. With a crop starting at 0.125 and 0.75 high, the
        // middle gives (0.5 - 0.125) / 0.75 = 0.5 and stays in the middle.
        var expected = new Vector2(
            screen.X + (((pixel.X / k.Width) - uv.X) / uv.Width * screen.Width),
            screen.Y + (((pixel.Y / k.Height) - uv.Y) / uv.Height * screen.Height));
        // The AR camera gets there by its own projection, so agreement within 0.05 of a pixel
        // means that virtual objects sit on the print.
        var seen = view.WorldToScreenPoint(corner);
        Assert.True(Vector2.Distance(expected, new Vector2(seen.X, seen.Y)) < 0.05f, $"{seen} is not {expected}");
    }

    private static byte[] Picture(SimulatedRoom room)
    {
        room.Tick();
        return (byte[])room.Session.CameraDevice.BackgroundTexture!.Pixels.Clone();
    }

    private static float Mean(byte[] rgba)
    {
        var sum = 0L;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
        }

        // Three of every four bytes are colour, so length times 0.75 is the number of values
        // summed. Alpha is left out, as it would pull the mean towards a constant.
        return sum / (rgba.Length * 0.75f);
    }

    /// <summary>Mean squared difference between horizontally neighbouring pixels (blur spreads edges, which lowers it).</summary>
    private static float Contrast(byte[] rgba)
    {
        // Starts at the second pixel, which is the first to have a left neighbour, and compares
        // the red channel alone.
        var sum = 0L;
        for (var i = 4; i < rgba.Length; i += 4)
        {
            sum += (rgba[i] - rgba[i - 4]) * (rgba[i] - rgba[i - 4]);
        }

        return sum / (rgba.Length / 4f);
    }

    /// <summary>Standard deviation of the difference between two pictures, over the colour channels.</summary>
    private static float Deviation(byte[] a, byte[] b)
    {
        var squares = 0.0;
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // Every fourth byte is alpha, which would dilute the result if it were counted.
            if (i % 4 != 3)
            {
                squares += (a[i] - b[i]) * (a[i] - b[i]);
                n++;
            }
        }

        // The mean difference is not subtracted, so an even shift in brightness raises the result
        // too. Differences of 3 and -4 give sqrt(25 / 2), about 3.5.
        return (float)Math.Sqrt(squares / n);
    }

    /// <summary>
    /// Reads the backend's present camera pose, so the picture must come from the latest tick with
    /// no move since.
    /// </summary>
    private static Color Colour(SimulatedRoom room, Texture2D picture, Vector3 world)
    {
        var camera = room.Backend.CameraPose.Inverse().TransformPoint(world);
        Assert.True(room.Backend.Intrinsics.Project(camera, out var pixel));
        // A point outside the picture fails here with its coordinate, before GetPixel is asked for
        // a pixel that does not exist.
        Assert.InRange(pixel.X, 0f, picture.Width - 1);
        Assert.InRange(pixel.Y, 0f, picture.Height - 1);
        return picture.GetPixel((int)pixel.X, (int)pixel.Y);
    }

    /// <summary>The same hue: each channel in the same proportion to the brightest, within a tolerance.</summary>
    private static bool IsInk(Color seen, Color ink)
    {
        var s = MathF.Max(seen.R, MathF.Max(seen.G, seen.B));
        var i = MathF.Max(ink.R, MathF.Max(ink.G, ink.B));
        // Dividing by the brightest channel removes shading: blue (0.1, 0.2, 0.9) at 0.75 is
        // (0.075, 0.15, 0.675), and both give (0.11, 0.22, 1). Nearly black pixels are turned down
        // first, as their hue means little and a zero would be divided by.
        return s > 0.05f && MathF.Abs((seen.R / s) - (ink.R / i)) < 0.15f && MathF.Abs((seen.G / s) - (ink.G / i)) < 0.15f && MathF.Abs((seen.B / s) - (ink.B / i)) < 0.15f;
    }
}
