/*
 * Checks the picture that CameraFeedProvider takes of the AR camera, using a counting host in
 * place of a real renderer. A look-up makes the host capture the view, and the host fills the
 * camera's target with the number of that capture, so a pixel tells which capture it came from.
 * Look-ups within one frame share a single capture; World.Tick opens the next frame and clears
 * TexRequested. A world without a renderer or without an AR camera has to give empty answers
 * instead of failing.
 */
using Korvane.AR;
using Korvane.Engine;

namespace Korvane.Tests.AR;

public class CameraFeedProviderTests
{
    /// <summary>Draws as the window host does: every camera with a target into it (read back), then the view asked for.</summary>
    private sealed class CountingHost : IFrameRenderer, IViewCapture
    {
        public int Captures { get; private set; }

        public List<string> DrawnIntoTargets { get; } = [];

        public void Render(World world)
        {
        }

        public Texture2D CaptureView(World world, int width, int height, string? hiddenTag = null)
        {
            // Raised before the fill, so the first capture writes 1 and cannot be mistaken for
            // untouched zero pixels.
            Captures++;
            foreach (var camera in Camera.AllCameras)
            {
                // A camera counts only while it has a target, so the provider has to give the AR
                // camera one for the duration of the capture.
                if (camera.TargetTexture is { } target)
                {
                    DrawnIntoTargets.Add(camera.Name);
                    var pixels = new byte[target.Width * target.Height * 4];
                    // All four bytes of a pixel get the capture number. The cast would wrap after
                    // 255 captures, far more than these tests make.
                    pixels.AsSpan().Fill((byte)Captures);
                    target.WriteReadback(pixels);
                }
            }

            return new Texture2D(width, height);
        }
    }

    /// <summary>
    /// Passing null as the host gives a headless world. The second camera is there to show that the
    /// provider picks the right one.
    /// </summary>
    private static (World World, CameraFeedProvider Feed, Camera ARCamera) Make(IFrameRenderer? host)
    {
        var world = new World(new WorldOptions { ScreenWidth = 64, ScreenHeight = 48 }) { Renderer = host };
        var arCamera = new SceneObject("ARCamera").AddComponent<Camera>();
        new SceneObject("ContentCamera").AddComponent<Camera>();
        var feed = new SceneObject("Feed").AddComponent<CameraFeedProvider>();
        return (world, feed, arCamera);
    }

    [Fact]
    public void Two_look_ups_in_one_frame_draw_the_camera_once_and_the_next_frame_draws_again()
    {
        var host = new CountingHost();
        var (world, feed, arCamera) = Make(host);
        world.Tick(1f / 60f);

        var first = feed.GetTextureFromCamera();
        var pixels = feed.GetColor32FromCamera(out var width, out var height);
        // The second look-up reuses the first one's picture, so two calls cost one capture.
        Assert.Equal(1, host.Captures);
        Assert.True(feed.TexRequested);
        Assert.Same(feed.CamTex, first);
        Assert.Equal((64, 48), (width, height));
        // Four bytes for each pixel: 64 × 48 × 4 = 12,288.
        Assert.Equal(64 * 48 * 4, pixels.Length);
        Assert.All(pixels, b => Assert.Equal(1, b));

        world.Tick(1f / 60f);
        Assert.False(feed.TexRequested);
        feed.GetColor32FromCamera(out _, out _);
        Assert.Equal(2, host.Captures);
        // The value 2 proves that the pixels come from the second capture and are not left over
        // from the frame before.
        Assert.Equal(2, feed.CamTex!.Pixels[0]);
    }

    [Fact]
    public void Only_the_AR_camera_is_drawn_into_the_picture_and_its_own_output_is_restored()
    {
        var host = new CountingHost();
        var (world, feed, arCamera) = Make(host);
        world.Tick(1f / 60f);
        feed.GetTextureFromCamera();
        Assert.Equal(["ARCamera"], host.DrawnIntoTargets);
        // The target is lent only for the capture. Left in place, it would be drawn into again by
        // each later capture.
        Assert.Null(arCamera.TargetTexture);
        Assert.Same(arCamera, feed.ArCamera);
        Assert.Equal(24, feed.RTex!.DepthBits);
    }

    [Fact]
    public void The_picture_follows_the_screen_size()
    {
        var (world, feed, _) = Make(new CountingHost());
        world.Tick(1f / 60f);
        feed.GetTextureFromCamera();
        world.Screen.Resize(32, 16);
        // The tick is needed after the resize, because a look-up in the same frame would answer
        // with the picture already taken.
        world.Tick(1f / 60f);
        var picture = feed.GetTextureFromCamera();
        Assert.Equal((32, 16), (picture!.Width, picture.Height));
        Assert.Equal((32, 16), (feed.RTex!.Width, feed.RTex.Height));
    }

    [Fact]
    public void The_pixels_handed_out_are_a_copy_so_one_reader_cannot_spoil_the_frame_for_the_next()
    {
        var (world, feed, _) = Make(new CountingHost());
        world.Tick(1f / 60f);
        var mine = feed.GetColor32FromCamera(out _, out _);
        mine[0] = 99;
        // Same frame, so no new capture hides the change: if the array were shared, this would
        // read 99.
        Assert.Equal(1, feed.GetColor32FromCamera(out _, out _)[0]);
    }

    [Fact]
    public void Headless_there_is_no_picture_and_the_warning_is_written_once()
    {
        var (world, feed, _) = Make(null);
        using var log = new LogCapture();
        for (var i = 0; i < 3; i++)
        {
            world.Tick(1f / 60f);
            Assert.Null(feed.GetTextureFromCamera());
            var pixels = feed.GetColor32FromCamera(out var width, out var height);
            // Without a picture the pixels are an empty array with a size of 0 × 0, not null, so a
            // reader can loop over them unchecked.
            Assert.Empty(pixels);
            Assert.Equal((0, 0), (width, height));
        }

        // Six look-ups over three frames leave a single warning, so the once-only rule holds
        // across frames and not just within one.
        Assert.Single(log.Warnings, w => w.StartsWith("[CameraFeedProvider]", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_AR_camera_the_look_up_fails_with_an_error_once_a_frame()
    {
        var world = new World { Renderer = new CountingHost() };
        var feed = new SceneObject("Feed").AddComponent<CameraFeedProvider>();
        using var log = new LogCapture();
        world.Tick(1f / 60f);
        Assert.Null(feed.GetTextureFromCamera());
        // The failure is remembered for the frame as well: the second call answers null without
        // writing a second error.
        Assert.Null(feed.GetTextureFromCamera());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("ARCamera", StringComparison.Ordinal));
    }
}
