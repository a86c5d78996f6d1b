/*
 * Compares the simulated room picture drawn by GpuRoomRenderer with the one the backend draws when
 * it has no picture renderer. The comparison tests follow one path: pose the device, render
 * without a renderer for the reference, set the GPU renderer, render again, read back and compare.
 * Work on the GPU and the backend happens inside display.Gl.Run, and the pictures are kept and
 * judged after it. The window tests go through GpuRoomPicture instead, which puts a renderer on
 * the backend and takes it off again, and check when that happens and when pixels reach the CPU.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Integration.Tests;

/// <summary>The simulated camera picture drawn on the window's GPU, against the CPU's picture of the same view.</summary>
[Collection(DisplayCollection.Name)]
public class RoomPictureTests(DisplayFixture display)
{
    /// <summary>
    /// The last view is the only one with exposure and noise other than zero, and it is held to the
    /// same limits as the rest, so the GPU has to come close to the CPU's noise too.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, float> Views => new()
    {
        // name, device position, Euler degrees, torch, exposure, noise
        { "table", TestRoom.AboveTable.Position, new Vector3(60f, 0f, 0f), true, 0f, 0f },
        { "along the floor", new Vector3(0.2f, 0.35f, -2.6f), new Vector3(6f, 10f, 0f), false, 0f, 0f },
        { "back of the sign", new Vector3(0.8f, 0.5f, 1.7f), new Vector3(5f, 185f, 3f), false, 0f, 0f },
        { "exposed and noisy", TestRoom.AboveTable.Position, new Vector3(55f, -10f, 4f), true, 0.7f, 5f },
    };

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void The_gpu_picture_agrees_with_the_cpu_picture(string view, Vector3 position, Vector3 euler, bool torch, float exposure, float noise)
    {
        var (cpu, gpu) = display.Gl.Run(host =>
        {
            using var room = new TestRoom();
            var backend = room.Backend;
            backend.Device.SetPose(new Pose(position, Rotations.FromEuler(euler.X, euler.Y, euler.Z)));
            Assert.True(backend.SetTorch(torch));
            backend.Exposure = exposure;
            backend.Noise = noise;
            var k = backend.Intrinsics;
            var onCpu = new Texture2D(k.Width, k.Height);
            Assert.Equal(PictureUpdate.Updated, backend.RenderPicture(onCpu));

            using var renderer = new GpuRoomRenderer(host.Renderer.Textures);
            backend.PictureRenderer = renderer;
            var onGpu = new Texture2D(k.Width, k.Height);
            Assert.Equal(PictureUpdate.Updated, backend.RenderPicture(onGpu));
            // Updated does not mean the bytes are here: the target's pixels stay zero until
            // ReadBack fetches them.
            Assert.All(onGpu.Pixels, b => Assert.Equal(0, b));
            renderer.ReadBack(onGpu);
            // Taken off before the using declarations dispose the renderer and then the room, so
            // the backend is not left holding a disposed renderer.
            backend.PictureRenderer = null;
            return (onCpu, onGpu);
        });

        TestRoom.Keep($"room-{view}-cpu", cpu);
        TestRoom.Keep($"room-{view}-gpu", gpu);
        var (mean, farShare, max) = TestRoom.Compare(cpu, gpu);
        // The two limits catch different errors: the mean shows a slight shift over the whole
        // picture, the share a small area that is badly wrong.
        Assert.True(mean < 0.5 && farShare < 0.005, $"{view}: mean difference {mean:0.00}, {farShare:P2} of the pixels off by more than 24 (worst {max})");
    }

    /// <summary>Device a few millimetres above the table, looking towards the page lying on it.</summary>
    public static TheoryData<string, float, float, float> GrazingViews => new()
    {
        // name, height above the table (m), distance along the room from the table's middle (m), pitch (degrees)
        { "a millimetre up, looking down", 0.001f, 0.15f, 12f },
        { "a millimetre up, looking ahead", 0.001f, 0.15f, 3f },
        { "three millimetres up", 0.003f, 0.15f, 3f },
        { "a millimetre up, farther back", 0.001f, 0.05f, 3f },
    };

    /// <summary>
    /// A print lies in its table's own plane; seen at a grazing angle the GPU's depth for the two
    /// differs by more than a fixed step, and the table cut through the page. The page must show
    /// as the CPU draws it.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(GrazingViews))]
    public void From_a_grazing_view_the_page_lies_on_the_table_as_on_the_cpu(string view, float height, float z, float pitch)
    {
        var (cpu, gpu) = display.Gl.Run(host =>
        {
            using var room = new TestRoom(1280, 720, 1280, 720);
            var backend = room.Backend;
            // The page is taken to lie at x -0.2, z 0.3, and the device stands at x 0. For z 0.15
            // the offset is (-0.2, 0.15), which gives a yaw of about -53 degrees; for z 0.05 it is
            // (-0.2, 0.25), about -39 degrees.
            var toPage = new Vector2(-0.2f, 0.3f - z);
            var yaw = MathF.Atan2(toPage.X, toPage.Y) * 180f / MathF.PI;
            // The table top is at 0.75, so a height of 0.001 puts the device at 0.751.
            backend.Device.SetPose(new Pose(new Vector3(0f, 0.75f + height, z), Rotations.FromEuler(pitch, yaw, 0f)));
            var k = backend.Intrinsics;
            var onCpu = new Texture2D(k.Width, k.Height);
            backend.RenderPicture(onCpu);
            using var renderer = new GpuRoomRenderer(host.Renderer.Textures);
            backend.PictureRenderer = renderer;
            var onGpu = new Texture2D(k.Width, k.Height);
            backend.RenderPicture(onGpu);
            renderer.ReadBack(onGpu);
            backend.PictureRenderer = null;
            return (onCpu, onGpu);
        });

        TestRoom.Keep($"grazing-{view}-cpu", cpu);
        TestRoom.Keep($"grazing-{view}-gpu", gpu);

        // Outlines may differ by a pixel here and there; the page lost under the table is thousands.
        var (_, farShare, _) = TestRoom.Compare(cpu, gpu);
        // The share is turned back into a pixel count, as a lost page is small against the whole
        // picture: in 1280 by 720, 60 pixels are about 0.007 percent, far below the 0.5 percent
        // the other views may reach.
        var off = (int)Math.Round(farShare * cpu.Width * cpu.Height);
        Assert.True(off < 60, $"{view}: {off} pixels differ from the CPU's picture");
    }

    [DisplayFact]
    public void In_a_window_the_background_shows_the_gpu_picture_and_its_pixels_come_over_only_for_camera_images()
    {
        var (shownOnGpu, pixelsBefore, shown, image, cpu, blurredShown, blurredCpu, backOnCpu) = display.Gl.Run(host =>
        {
            using var room = new TestRoom();
            var arCamera = new SceneObject("AR camera", room.World);
            arCamera.AddComponent<Camera>();
            arCamera.AddComponent<TrackingCamera>();
            Assert.Null(room.Backend.PictureRenderer);
            using var gpu = new GpuRoomPicture(host, room.Backend);
            Assert.True(gpu.Apply());
            // The extension was applied by hand, as no window loop runs here; these ticks let the
            // session fill its background picture with the GPU renderer in place.
            room.Tick(2);

            var device = room.Session.CameraDevice;
            var picture = device.BackgroundTexture!;
            var onGpu = host.Renderer.Textures.StandsIn(picture);
            // Has to be read before GetImage asks for a camera image, since that is what brings
            // the pixels over.
            var untouched = picture.Pixels.All(b => b == 0);
            var capture = host.Renderer.CaptureView(room.World, 320, 180);

            var k = room.Backend.Intrinsics;
            var reference = new Texture2D(k.Width, k.Height);
            // Despite its name this holds the renderer that Apply put on the backend; it is set
            // aside while the reference is drawn on the CPU and then put back.
            var cpuBackend = room.Backend.PictureRenderer;
            room.Backend.PictureRenderer = null;
            room.Backend.RenderPicture(reference);
            room.Backend.PictureRenderer = cpuBackend;
            room.Tick();

            Assert.True(device.RegisterFormat(CameraImageFormat.Rgba32));
            var camera = device.GetImage(CameraImageFormat.Rgba32)!;
            var imagePicture = new Texture2D(camera.Width, camera.Height);
            for (var y = 0; y < camera.Height; y++)
            {
                // Rows are copied one at a time because the image's stride may be longer than
                // width times four, while the texture's rows are packed.
                camera.Pixels.AsSpan(y * camera.Stride, camera.Width * 4).CopyTo(imagePicture.Pixels.AsSpan(y * camera.Width * 4));
            }

            // Blur is drawn on the CPU, into the same picture the background shows.
            room.Backend.Blur = 2f;
            room.Tick();
            var blurredCapture = host.Renderer.CaptureView(room.World, 320, 180);
            var blurred = new Texture2D(k.Width, k.Height);
            // The reference is drawn with no renderer but with the blur still set, so both
            // pictures carry the same blur.
            room.Backend.PictureRenderer = null;
            room.Backend.RenderPicture(blurred);

            gpu.Enabled = false;
            gpu.Apply();
            var back = room.Backend.PictureRenderer is null;
            return (onGpu, untouched, capture, imagePicture, reference, blurredCapture, blurred, back);
        });

        Assert.True(shownOnGpu, "the background's picture is not drawn on the GPU");
        Assert.True(pixelsBefore, "the picture was copied to the CPU although no camera image was asked for");
        TestRoom.Keep("window-shown", shown);
        var (mean, farShare, _) = TestRoom.Compare(cpu, shown);
        Assert.True(mean < 0.5 && farShare < 0.005, $"shown: mean {mean:0.00}, far {farShare:P2}");
        (mean, farShare, _) = TestRoom.Compare(cpu, image);
        Assert.True(mean < 0.5 && farShare < 0.005, $"camera image: mean {mean:0.00}, far {farShare:P2}");
        (mean, farShare, _) = TestRoom.Compare(blurredCpu, blurredShown);
        Assert.True(mean < 0.5 && farShare < 0.005, $"blurred: mean {mean:0.00}, far {farShare:P2}");
        Assert.True(backOnCpu);
    }

    [DisplayFact]
    public void A_running_window_lends_the_device_its_gpu_at_the_start_of_every_frame_until_the_picture_is_disposed()
    {
        var (ticksSeen, lent, keptOff, given, returned) = display.Gl.Run(host =>
        {
            using var room = new TestRoom();
            var before = room.World.Time.FrameCount;
            var recorder = new FrameRecorder();
            // Not a using variable: it has to leave the host's extensions before it is disposed,
            // which the finally block sees to.
            var gpu = new GpuRoomPicture(host, room.Backend);
            host.AddExtension(recorder);
            host.AddExtension(gpu);
            try
            {
                host.Run(room.World, frames: 2);
                var lent = gpu.IsInUse && host.Renderer.Textures.StandsIn(room.Session.CameraDevice.BackgroundTexture!);

                gpu.Enabled = false;
                host.Run(room.World, frames: 1);
                var keptOff = room.Backend.PictureRenderer is null;

                // Another renderer the device was given is left alone.
                gpu.Enabled = true;
                var other = new StandIn();
                room.Backend.PictureRenderer = other;
                host.Run(room.World, frames: 1);
                var given = ReferenceEquals(room.Backend.PictureRenderer, other);
                // With no renderer on the device again, the next frame should lend it the GPU,
                // which IsInUse then reports.
                room.Backend.PictureRenderer = null;
                host.Run(room.World, frames: 1);
                // The recorder also noted the later runs, five frames in all, so just the two of
                // the first run are kept.
                return (recorder.Ticks.Take(2).Select(t => t - before).ToArray(), lent, keptOff, given, gpu.IsInUse);
            }
            finally
            {
                host.RemoveExtension(recorder);
                host.RemoveExtension(gpu);
                gpu.Dispose();
                Assert.Null(room.Backend.PictureRenderer);
            }
        });

        // BeforeTick sees the count before the world advances: 0 for the first frame and 1 for the
        // second, so the call comes at the start of each frame.
        Assert.Equal([0, 1], ticksSeen);
        Assert.True(lent, "the device does not draw on the window's GPU");
        Assert.True(keptOff, "the GPU was lent although the picture was switched off");
        Assert.True(given, "the device's own renderer was replaced");
        Assert.True(returned, "the GPU was not lent again once the device had no renderer");
    }

    /// <summary>Notes the world's frame count each time the window calls it.</summary>
    private sealed class FrameRecorder : IWindowExtension
    {
        public List<int> Ticks { get; } = [];

        public void BeforeTick(World world) => Ticks.Add(world.Time.FrameCount);

        public void Dispose()
        {
        }
    }

    /// <summary>A renderer that draws nothing itself, so that the device draws on the CPU.</summary>
    private sealed class StandIn : IRoomPictureRenderer
    {
        public bool CanDraw(RoomScene scene, in RoomView view) => false;

        public void Draw(RoomScene scene, in RoomView view, Texture2D target)
        {
        }

        public bool Holds(Texture2D target) => false;

        public void ReadBack(Texture2D target)
        {
        }

        public void Release(Texture2D target)
        {
        }
    }
}
