using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Tests.Tracking;

public class TargetOutlineOverlayTests
{
    [Theory]
    [InlineData(1280, 720)] // the picture's own shape
    [InlineData(600, 600)]  // the background crops the picture's sides
    [InlineData(500, 900)]  // and, upright, most of it
    public void Outlines_lie_on_the_print_corners_as_the_background_shows_the_picture(int screenWidth, int screenHeight)
    {
        using var room = SimulatedRoom.Create();
        room.World.Screen.Resize(screenWidth, screenHeight);
        var arCamera = new SceneObject("AR camera", room.World);
        arCamera.AddComponent<Camera>();
        var tracking = arCamera.AddComponent<TrackingCamera>();
        var overlay = arCamera.AddComponent<TargetOutlineOverlay>();
        var page = room.Observe("page_1");
        Assert.True(room.Device.LookAt("page_1", 0.35f, tilt: 20f, roll: 12f).Succeeded);
        room.Tick(3);
        Assert.Equal(TrackingStatus.Tracked, page.Status);

        var draw = DebugDraw.For(room.World);
        Assert.Equal(4, draw.Lines.Count);
        Assert.Equal("page_1", Assert.Single(draw.Labels).Text);
        var expected = PrintCorners(page, room.Backend.Intrinsics, tracking.Background!, screenWidth, screenHeight);
        for (var i = 0; i < 4; i++)
        {
            var line = draw.Lines[i];
            Assert.Equal(overlay.Color, line.Color);
            Assert.True(Vector2.Distance(expected[i], line.From) < 0.5f, $"corner {i}: expected {expected[i]}, drawn from {line.From}");
            Assert.True(Vector2.Distance(expected[(i + 1) % 4], line.To) < 0.5f, $"corner {(i + 1) % 4}: expected {expected[(i + 1) % 4]}, drawn to {line.To}");
        }

        // Held by extended tracking once out of view (the next page fills it): drawn in the other
        // colour, off the view's edge; the next frame clears the last one's lines.
        Assert.True(room.Device.LookAt("page_2", 0.12f, tilt: 0f, roll: 0f).Succeeded);
        room.Tick(2);
        Assert.Equal(TrackingStatus.ExtendedTracked, page.Status);
        Assert.Equal(4, draw.Lines.Count);
        Assert.All(draw.Lines, l => Assert.Equal(overlay.ExtendedColor, l.Color));
        page.Enabled = false;
        room.Tick(2);
        Assert.Empty(draw.Lines);
    }

    /// <summary>The print's corners from its exact pose in the camera, through the intrinsics and the background's crop onto the screen.</summary>
    private static Vector2[] PrintCorners(ImageTargetObserver page, CameraIntrinsics k, CameraBackground background, int width, int height)
    {
        var (screen, uv) = background.Layout(width, height);
        var (x, z) = (page.Size.X / 2f, page.Size.Y / 2f);
        Vector3[] local = [new(-x, 0f, -z), new(x, 0f, -z), new(x, 0f, z), new(-x, 0f, z)];
        return local.Select(corner =>
        {
            Assert.True(k.Project(page.PoseInCamera.TransformPoint(corner), out var pixel));
            var u = ((pixel.X / k.Width) - uv.X) / uv.Width;
            var v = ((pixel.Y / k.Height) - uv.Y) / uv.Height;
            return new Vector2(screen.X + (u * screen.Width), screen.Y + (v * screen.Height));
        }).ToArray();
    }
}
