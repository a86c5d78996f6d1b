using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Integration.Tests;

/// <summary>The simulated camera picture drawn on the window's GPU, against the CPU's picture of the same view.</summary>
[Collection(DisplayCollection.Name)]
public class RoomPictureTests(DisplayFixture display)
{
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
            Assert.All(onGpu.Pixels, b => Assert.Equal(0, b));
            renderer.ReadBack(onGpu);
            backend.PictureRenderer = null;
            return (onCpu, onGpu);
        });

        TestRoom.Keep($"room-{view}-cpu", cpu);
        TestRoom.Keep($"room-{view}-gpu", gpu);
        var (mean, farShare, max) = TestRoom.Compare(cpu, gpu);
        Assert.True(mean < 0.5 && farShare < 0.005, $"{view}: mean difference {mean:0.00}, {farShare:P2} of the pixels off by more than 24 (worst {max})");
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
            Assert.True(host.UseGpuPicture(room.World));
            room.Tick(2);

            var device = room.Session.CameraDevice;
            var picture = device.BackgroundTexture!;
            var onGpu = host.Renderer.Textures.StandsIn(picture);
            var untouched = picture.Pixels.All(b => b == 0);
            var capture = host.Renderer.CaptureView(room.World, 320, 180);

            var k = room.Backend.Intrinsics;
            var reference = new Texture2D(k.Width, k.Height);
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
                camera.Pixels.AsSpan(y * camera.Stride, camera.Width * 4).CopyTo(imagePicture.Pixels.AsSpan(y * camera.Width * 4));
            }

            // Blur is drawn on the CPU, into the same picture the background shows.
            room.Backend.Blur = 2f;
            room.Tick();
            var blurredCapture = host.Renderer.CaptureView(room.World, 320, 180);
            var blurred = new Texture2D(k.Width, k.Height);
            room.Backend.PictureRenderer = null;
            room.Backend.RenderPicture(blurred);

            host.DrawsRoomOnGpu = false;
            host.UseGpuPicture(room.World);
            var back = room.Backend.PictureRenderer is null;
            host.DrawsRoomOnGpu = true;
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
}
