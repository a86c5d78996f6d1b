using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>Content cameras as the host draws them: each over the device camera's picture, its own layer only, with its own projection.</summary>
[Collection(DisplayCollection.Name)]
public class ContentCameraDrawingTests(DisplayFixture display)
{
    [DisplayFact]
    public void Each_content_camera_draws_its_content_at_its_anchor_at_the_anchors_scale_and_the_device_camera_draws_none()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            var device = new SceneObject("ARCamera", world).AddComponent<Camera>();
            device.BackgroundColor = Color.Blue;
            device.IsMain = true;
            var controller = new SceneObject("ContentManager", world).AddComponent<ContentCameraController>();
            controller.DeviceCamera = device;
            controller.SetupController(10f, 0.05f, 10f, 0.05f, 0f, 2);

            // Two pages 2 m ahead, left and right; each carries a 1 m square, shown at half the page's size.
            Show(world, controller, "left", new Vector3(-0.6f, 0f, 2f), Color.Red);
            Show(world, controller, "right", new Vector3(0.6f, 0f, 2f), Color.Green);

            // Past the frames in which an enable keeps content out of sight, ended as the content manager ends them.
            for (var i = 0; i < 3; i++)
            {
                world.Tick(1f / 60f);
                foreach (var content in world.FindAll<AugmentationBehaviour>())
                {
                    content.UpdatePosition();
                }

                controller.UpdateCameras();
            }

            return host.Renderer.CaptureView(world, 64, 64);
        });

        // 2 m away a 60° view is 2.31 m high: 27.7 pixels a metre. The squares are a quarter of a metre across.
        var left = (X: 32 - (int)MathF.Round(0.6f * 27.7f), Y: 32);
        var right = (X: 32 + (int)MathF.Round(0.6f * 27.7f), Y: 32);
        Scenes.Near(Scenes.At(picture, left.X, left.Y), (255, 0, 0));
        Scenes.Near(Scenes.At(picture, right.X, right.Y), (0, 255, 0));

        // Where an unscaled square would reach, the device camera's background shows: it drew no content.
        Scenes.Near(Scenes.At(picture, left.X, left.Y + 10), (0, 0, 255));
        Scenes.Near(Scenes.At(picture, right.X + 10, right.Y), (0, 0, 255));
        Scenes.Near(Scenes.At(picture, 32, 32), (0, 0, 255));
    }

    private static void Show(World world, ContentCameraController controller, string id, Vector3 at, Color color)
    {
        var definition = new AugmentationDefinition { Id = id, Name = id, ContentBoundsSize = "(1, 1, 1)", UseTrackableScale = true };
        var content = LoadableBehaviour.Create<AugmentationBehaviour>(definition, null, null);
        var square = Scenes.Rect(world, Vector2.Zero, Vector2.One, 0f, Scenes.Unlit(color));
        square.Transform.SetParent(content.Transform, keepWorld: false);
        var page = new SceneObject("page " + id, world);
        page.Transform.Position = at;
        page.Transform.LocalScale = new Vector3(0.25f);
        content.SetAnchor(page, 0f, 0f, immediate: true);
        content.EnableInstance();
        world.TickUntil(() => content.IsEnabled, id + " enabled");
        controller.SetCameraAlignment(content);
    }
}
