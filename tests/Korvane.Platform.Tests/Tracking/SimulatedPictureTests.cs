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
        Assert.True(IsInk(Colour(room, picture, new Vector3(-0.3f + 0.2f, 0.75f, 0.3f)), new Color(0.55f, 0.35f, 0.24f)));
        Assert.True(IsInk(Colour(room, picture, new Vector3(0f, 0.75f, 0.05f)), SimulatedRoom.Inks["card"]));
    }

    private static Color Colour(SimulatedRoom room, Texture2D picture, Vector3 world)
    {
        var camera = room.Backend.CameraPose.Inverse().TransformPoint(world);
        Assert.True(room.Backend.Intrinsics.Project(camera, out var pixel));
        Assert.InRange(pixel.X, 0f, picture.Width - 1);
        Assert.InRange(pixel.Y, 0f, picture.Height - 1);
        return picture.GetPixel((int)pixel.X, (int)pixel.Y);
    }

    /// <summary>The same hue: each channel in the same proportion to the brightest, within a tolerance.</summary>
    private static bool IsInk(Color seen, Color ink)
    {
        var s = MathF.Max(seen.R, MathF.Max(seen.G, seen.B));
        var i = MathF.Max(ink.R, MathF.Max(ink.G, ink.B));
        return s > 0.05f && MathF.Abs((seen.R / s) - (ink.R / i)) < 0.15f && MathF.Abs((seen.G / s) - (ink.G / i)) < 0.15f && MathF.Abs((seen.B / s) - (ink.B / i)) < 0.15f;
    }
}
