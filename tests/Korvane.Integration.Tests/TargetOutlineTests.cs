/*
 * Draws a tracked page with and without its outline and compares both pictures with the place
 * where the page's edges must lie. The rendering runs inside the display fixture's callback, which
 * returns two textures and the four projected corners; the room and its graphics objects are
 * disposed there. The checks then work on plain pixels: magenta along the edges in one picture,
 * dark frame and table on either side of them in the other.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Raylib;
using Korvane.Platform.Tracking;

namespace Korvane.Integration.Tests;

/// <summary>The tracking overlay drawn in a window over the simulated camera picture.</summary>
[Collection(DisplayCollection.Name)]
public class TargetOutlineTests(DisplayFixture display)
{
    /// <summary>
    /// No surface in the room has this colour, so a match can only come from the overlay.
    /// </summary>
    private static readonly Color Magenta = new(1f, 0f, 1f);

    [DisplayFact]
    public void The_outline_of_a_tracked_target_lies_on_the_edges_of_its_print_in_the_picture()
    {
        var (withOutline, without, corners) = display.Gl.Run(host =>
        {
            using var room = new TestRoom();
            var arCamera = new SceneObject("AR camera", room.World);
            arCamera.AddComponent<Camera>();
            arCamera.AddComponent<TrackingCamera>();
            var overlay = arCamera.AddComponent<TargetOutlineOverlay>();
            overlay.Color = Magenta;
            overlay.Thickness = 3f;
            using var gpu = new GpuRoomPicture(host, room.Backend);
            Assert.True(gpu.Apply());
            room.Backend.Device.SetPose(new Pose(new Vector3(-0.12f, 1.25f, -0.1f), Rotations.FromEuler(62f, -6f, 10f)));
            room.Tick(3);
            Assert.Equal(TrackingStatus.Tracked, room.Page1.Status);
            var shown = host.Renderer.CaptureView(room.World, 320, 180);

            // Only the overlay changes between the two captures; device and page keep their poses,
            // so one set of corners serves both.
            overlay.Enabled = false;
            room.Tick();
            var plain = host.Renderer.CaptureView(room.World, 320, 180);

            // Where the print's corners land in the picture, from its exact pose in the camera.
            var k = room.Backend.Intrinsics;
            // Half of the page's size, 0.105 by 0.1485 m for a page of 0.21 by 0.297 m. The
            // corners below go round the page, so neighbours in the array share an edge.
            var (x, z) = (room.Page1.Size.X / 2f, room.Page1.Size.Y / 2f);
            Vector3[] local = [new(-x, 0f, -z), new(x, 0f, -z), new(x, 0f, z), new(-x, 0f, z)];
            // The projected points serve as picture positions directly because the room's camera
            // and the captures are both 320 by 180; the sizes must stay equal.
            var projected = local.Select(c => k.Project(room.Page1.PoseInCamera.TransformPoint(c), out var p) ? p : throw new InvalidOperationException("behind")).ToArray();
            return (shown, plain, projected);
        });

        TestRoom.Keep("outline", withOutline);
        TestRoom.Keep("outline-hidden", without);
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        for (var edge = 0; edge < 4; edge++)
        {
            // The remainder closes the loop: edge 3 joins corner 3 to corner 0.
            var (a, b) = (corners[edge], corners[(edge + 1) % 4]);
            foreach (var along in new[] { 0.2f, 0.5f, 0.8f })
            {
                var point = Vector2.Lerp(a, b, along);
                Scenes.Near(Pixel(withOutline, point), (255, 0, 255), tolerance: 8);

                // Without the outline the print's dark frame lies just inside that line, the table just outside it.
                var inward = Vector2.Normalize(centre - point);
                // The steps of 2 pixels in and 3 out get clear of the blended edge itself. The
                // table is told by its brown, with red well above blue.
                var inside = Pixel(without, point + (inward * 2f));
                var outside = Pixel(without, point - (inward * 3f));
                Assert.True(Math.Max(inside.R, Math.Max(inside.G, inside.B)) < 100, $"edge {edge} at {along}: {inside} inside is not the print's frame");
                Assert.True(outside.R - outside.B > 35, $"edge {edge} at {along}: {outside} outside is not the table");
            }
        }

        // The corners themselves are covered too (lines meet there).
        foreach (var corner in corners)
        {
            Scenes.Near(Pixel(withOutline, corner + (Vector2.Normalize(centre - corner) * 0.5f)), (255, 0, 255), tolerance: 8);
        }
    }

    /// <summary>
    /// Takes the pixel containing the point and keeps it in the picture: at a width of 320, 320.2
    /// gives 319 and -0.3 gives 0.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(Texture2D picture, Vector2 at) =>
        Scenes.At(picture, Math.Clamp((int)MathF.Floor(at.X), 0, picture.Width - 1), Math.Clamp((int)MathF.Floor(at.Y), 0, picture.Height - 1));
}
