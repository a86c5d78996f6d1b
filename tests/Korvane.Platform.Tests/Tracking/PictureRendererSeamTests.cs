/*
 * Checks the agreement between the simulated backend and an outside picture renderer: who draws a
 * view, and when pixels are copied back. ShownRoom sets up a room with an AR camera and attaches
 * StandIn, which counts its calls and draws nothing. The tests tick the room, ask the camera
 * device for images and compare the counts. Because StandIn writes pixels in ReadBack alone, their
 * content tells whether they were read back, drawn on the CPU or left untouched.
 */
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

/// <summary>
/// How the simulated device hands its picture to another renderer (a window's GPU), with a
/// recording stand-in for the renderer: the real one needs a display (see the integration tests),
/// and a copy lost with a closed window cannot be had from it on demand.
/// </summary>
public class PictureRendererSeamTests
{
    [Fact]
    public void The_picture_is_drawn_elsewhere_once_per_view_and_its_pixels_come_over_once_per_picture_when_asked()
    {
        using var room = ShownRoom(out var renderer);
        var device = room.Session.CameraDevice;
        room.Tick(3);
        var picture = device.BackgroundTexture!;
        // Three ticks with an unmoved device are one view and so one draw. The zero pixels below
        // show that nothing was copied back or drawn on the CPU.
        Assert.Equal(1, renderer.Draws);
        Assert.All(picture.Pixels, b => Assert.Equal(0, b));
        Assert.Equal(0, renderer.ReadBacks);

        device.RegisterFormat(CameraImageFormat.Grayscale8);
        device.RegisterFormat(CameraImageFormat.Rgba32);
        var rgba = device.GetImage(CameraImageFormat.Rgba32)!;
        _ = device.GetImage(CameraImageFormat.Grayscale8)!;
        // Two formats of the same picture share one read-back.
        Assert.Equal(1, renderer.ReadBacks);
        Assert.Equal(StandIn.Shade, rgba.Pixels[0]);

        // A move of one centimetre is enough to make a new view, which needs its own draw and its
        // own read-back.
        room.Device.SetPose(room.Device.Pose with { Position = room.Device.Pose.Position + new System.Numerics.Vector3(0.01f, 0f, 0f) });
        room.Tick();
        _ = device.GetImage(CameraImageFormat.Rgba32);
        Assert.Equal((2, 2), (renderer.Draws, renderer.ReadBacks));
    }

    [Fact]
    public void Views_the_renderer_cannot_draw_and_copies_it_lost_are_drawn_on_the_cpu()
    {
        using var room = ShownRoom(out var renderer);
        var device = room.Session.CameraDevice;
        device.RegisterFormat(CameraImageFormat.Rgba32);
        room.Tick();

        // Its copy is gone (the window closed): the camera image is the CPU's picture of the same view.
        renderer.Lost = true;
        var image = device.GetImage(CameraImageFormat.Rgba32)!;
        Assert.Equal(0, renderer.ReadBacks);
        var cpu = new Texture2D(image.Width, image.Height);
        // Without a renderer RenderPicture has to draw on the CPU, which gives the picture to
        // compare with.
        room.Backend.PictureRenderer = null;
        room.Backend.RenderPicture(cpu);
        // Compares the first row alone, four bytes per pixel, so padding at the end of the image's
        // rows does not come into it.
        Assert.Equal(cpu.Pixels.AsSpan(0, image.Width * 4).ToArray(), image.Pixels.AsSpan(0, image.Width * 4).ToArray());

        room.Backend.PictureRenderer = renderer;
        renderer.Lost = false;
        room.Tick();
        Assert.Equal(2, renderer.Draws);
        // Earlier steps may have released textures too, so the count is taken here and the check
        // is on the difference.
        var releases = renderer.Releases;
        // CanDraw refuses a blurred view. The backend must then release the renderer's copy and
        // draw into the texture itself: draws stay at 2 and the pixels are no longer all zero.
        room.Backend.Blur = 2f;
        room.Tick();
        Assert.Equal(releases + 1, renderer.Releases);
        Assert.Equal(2, renderer.Draws);
        Assert.Contains(device.BackgroundTexture!.Pixels, b => b != 0);
    }

    private static SimulatedRoom ShownRoom(out StandIn renderer)
    {
        var room = SimulatedRoom.Create();
        var arCamera = new SceneObject("AR camera", room.World);
        arCamera.AddComponent<Camera>();
        arCamera.AddComponent<TrackingCamera>();
        renderer = new StandIn();
        room.Backend.PictureRenderer = renderer;
        return room;
    }

    private sealed class StandIn : IRoomPictureRenderer
    {
        public const byte Shade = 77;

        /// <summary>
        /// Textures are told apart by identity, as a copy belongs to one texture object whatever
        /// its pixels are.
        /// </summary>
        private readonly HashSet<Texture2D> _held = new(ReferenceEqualityComparer.Instance);

        public int Draws { get; private set; }

        public int ReadBacks { get; private set; }

        public int Releases { get; private set; }

        public bool Lost { get; set; }

        /// <summary>
        /// Blur is rounded first, so 0.4 still counts as none while the test's 2 does not.
        /// </summary>
        public bool CanDraw(RoomScene scene, in RoomView view) => MathF.Round(view.Blur) <= 0f;

        public void Draw(RoomScene scene, in RoomView view, Texture2D target)
        {
            // Fails the test from inside the backend's call if it hands over a scene with nothing
            // in it.
            Assert.NotEmpty(scene.Surfaces);
            Draws++;
            _held.Add(target);
        }

        /// <summary>
        /// Lost hides the copies without forgetting them, so clearing it makes them held again.
        /// </summary>
        public bool Holds(Texture2D target) => !Lost && _held.Contains(target);

        public void ReadBack(Texture2D target)
        {
            ReadBacks++;
            // One known value in every byte, alpha included, marks pixels that came from here.
            target.Pixels.AsSpan().Fill(Shade);
        }

        public void Release(Texture2D target)
        {
            Releases++;
            _held.Remove(target);
        }
    }
}
