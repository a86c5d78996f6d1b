using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Raylib;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// The frame in which start-up reaches running, in a window. From the built-in data, start-up
/// loads the pages' dataset in that same frame, after the camera picture was drawn; the frame
/// must still show the pages.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstRunningFrameTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>
{
    [DisplayFact]
    public void The_first_running_frame_shows_the_pages_on_the_table()
    {
        using var temp = new TempFolder();
        var (shown, picture, room) = display.Gl.Run(host =>
        {
            Player.ReturningUser(temp.Path);
            var folders = new Folders(temp.Path, sample.BuiltinDir);
            var world = new World(new WorldOptions { Application = Engine.Application.Open(AppIdentity.Default, folders), ScreenWidth = 640, ScreenHeight = 360 });
            var device = DeviceWorldReader.Load(Path.Combine(sample.BuiltinDir, "device-world.json")).World!;
            var app = PlayerSession.BuildApplication(world, ServerSettingsAsset.Load(folders.BuiltinDataPath), device, windowed: false);
            var backend = (SimulatedBackend)TrackingSession.For(world).Backend!;
            using var gpu = new GpuRoomPicture(host, backend);
            Assert.True(gpu.Apply());
            try
            {
                world.TickUntil(() => app.IsRunning, "start-up to reach running");

                // This frame's view as the window shows it once the start-up screen has faded (which
                // it begins to do now), and the camera picture behind it.
                var startup = ((AppUIController)app.AppUI!).StartupUI!;
                startup.SetActive(false);
                var shown = host.Renderer.CaptureView(world, 640, 360);
                startup.SetActive(true);
                var current = TrackingSession.For(world).CameraDevice.ReadPicture()!;
                var picture = new Texture2D(current.Width, current.Height);
                picture.SetPixels(current.Pixels);

                // The room as it now stands, from the same pose, on the CPU.
                var k = backend.Intrinsics;
                var room = new Texture2D(k.Width, k.Height);
                backend.PictureRenderer = null;
                Assert.Equal(PictureUpdate.Updated, backend.RenderPicture(room));
                return (shown, picture, room);
            }
            finally
            {
                world.FindFirst<RequestController>(includeInactive: true)?.StopLoader();
            }
        });

        TestRoom.Keep("first-running-frame-view", shown);
        TestRoom.Keep("first-running-frame-picture", picture);
        var (mean, farShare, _) = TestRoom.Compare(room, picture);
        Assert.True(farShare < 0.005, $"the first running frame's picture is not the room as it stands: mean difference {mean:0.00}, {farShare:P2} of the pixels off");
    }
}
