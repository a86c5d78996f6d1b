/*
 * Builds small scenes with canvases in them, captures each as a 64x64 picture and compares single
 * pixels with the colour that should have won there. Scene building and capturing happen inside
 * the fixture's GL thread, and the finished pictures or measures come back to be asserted on the
 * test's own thread. The boxes and sample points are chosen together, so moving one means working
 * out the other again.
 */
using System.Numerics;
using System.Text;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>The interface toolkit's drawing list as the host draws it: overlays, canvases of a camera, canvases in the scene, masks and text.</summary>
[Collection(DisplayCollection.Name)]
public class InterfaceDrawingTests(DisplayFixture display)
{
    private static Canvas Canvas(World world, CanvasRenderMode mode, Camera? camera = null)
    {
        var o = new SceneObject("Canvas", world);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        return canvas;
    }

    /// <summary>A plain-coloured image at a rectangle of its parent given from the parent's top-left corner, in its units.</summary>
    private static Image Box(Transform parent, Rect at, Color color)
    {
        // Both anchors and the pivot share one corner, so the anchored position is simply the
        // box's offset from it.
        var rect = DefaultControls.CreateRect("Box", parent, at.Size);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at.Position;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A view is captured before the measures are read, and the interface context must then hold
    /// something other than the fallback metrics. At size 20 the expected line height of 23.28 is
    /// 1.164 times the size, compared to two decimals.
    /// </summary>
    [DisplayFact]
    public void Text_is_laid_out_with_the_drawn_fonts_measures()
    {
        var (w, i, line, metrics) = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Black);
            host.Renderer.CaptureView(world, 64, 64);
            var m = host.Renderer.FontMetrics;
            return (m.GetAdvance("", FontStyle.Normal, new Rune('W'), 20f), m.GetAdvance("", FontStyle.Normal, new Rune('i'), 20f),
                m.GetLineHeight("", 20f), UiContext.For(world).FontMetrics);
        });

        Assert.True(w > 2f * i, $"W ({w}) should be far wider than i ({i}) in a proportional face");
        Assert.InRange(w, 15f, 25f);
        Assert.Equal(23.28f, line, 2);
        Assert.IsNotType<FallbackFontMetrics>(metrics);
    }

    [DisplayFact]
    public void Overlay_canvases_cover_every_camera_and_masks_clip_them()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            var canvas = Canvas(world, CanvasRenderMode.ScreenSpaceOverlay);
            Box(canvas.Transform, new Rect(0f, 0f, 32f, 32f), Color.Red);
            // The mask is 16 wide and its green child 64, so the child would reach the right edge
            // if it were not clipped. The mask's own image is clear and adds no colour.
            var mask = Box(canvas.Transform, new Rect(0f, 32f, 16f, 32f), Color.Clear);
            mask.SceneObject.AddComponent<RectMask>();
            Box(mask.Transform, new Rect(0f, 0f, 64f, 32f), Color.Green);
            return host.Renderer.CaptureView(world, 64, 64);
        });

        Scenes.Near(Scenes.At(picture, 8, 8), (255, 0, 0));
        Scenes.Near(Scenes.At(picture, 48, 8), (0, 0, 255));
        Scenes.Near(Scenes.At(picture, 8, 48), (0, 255, 0));
        // This point lies inside the green box but outside the mask, so blue here is what proves
        // the clipping. The point at (48, 8) only shows that the canvas leaves uncovered parts
        // alone.
        Scenes.Near(Scenes.At(picture, 40, 48), (0, 0, 255));
    }

    [DisplayFact]
    public void A_canvas_in_front_of_a_camera_draws_with_it_behind_nearer_objects_and_later_cameras()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            var first = Scenes.Camera(world, Color.Blue, depth: 0f, mask: 1 << 1);
            // Clearing only depth keeps the first camera's picture, canvas included, and lets this
            // camera draw over it whatever the distances.
            Scenes.Camera(world, Color.Black, depth: 1f, mask: 1 << 2, clear: CameraClearFlags.DepthOnly);
            var canvas = Canvas(world, CanvasRenderMode.ScreenSpaceCamera, first);
            canvas.PlaneDistance = 5f;
            Box(canvas.Transform, new Rect(0f, 0f, 64f, 64f), Color.Green);

            // Just nearer than the canvas for the first camera (top band), and the second camera's square on the right.
            Scenes.Rect(world, new Vector2(0f, 0.75f), new Vector2(2f, 0.5f), 4.5f, Scenes.Unlit(Color.White), layer: 1);
            // At distance 8 the red square is farther than the canvas at 5, yet it must show,
            // because its camera draws later. The white band at 4.5 wins by being nearer within
            // the same camera.
            Scenes.Rect(world, new Vector2(0.5f, -0.5f), new Vector2(1f, 1f), 8f, Scenes.Unlit(Color.Red), layer: 2);
            return host.Renderer.CaptureView(world, 64, 64);
        });

        Scenes.Near(Scenes.At(picture, 16, 40), (0, 255, 0));
        Scenes.Near(Scenes.At(picture, 32, 4), (255, 255, 255));
        Scenes.Near(Scenes.At(picture, 48, 48), (255, 0, 0));
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_space_canvas_stands_in_the_scene_for_the_cameras_that_see_its_layer(bool seen)
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            // The unseen case takes only layer 5 out of the mask. The canvas and its box are both
            // put on that layer, while the white square is not and must show either way.
            Scenes.Camera(world, Color.Blue, mask: seen ? ~0 : ~(1 << 5));
            var canvas = Canvas(world, CanvasRenderMode.WorldSpace);
            canvas.SceneObject.Layer = 5;
            canvas.Transform.Position = new Vector3(0f, 0f, 5f);
            var rect = canvas.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(2f, 2f);

            // Its top half, in canvas units from its top-left corner (y down, as on screen), behind a nearer square on the left.
            Box(canvas.Transform, new Rect(0f, 0f, 2f, 1f), Color.Yellow).SceneObject.Layer = 5;
            Scenes.Rect(world, new Vector2(-0.5f, 0f), new Vector2(1f, 2f), 4.5f, Scenes.Unlit(Color.White));
            return host.Renderer.CaptureView(world, 64, 64);
        });

        // Only this point depends on the case: it lies in the box's half, right of the white
        // square. The one below it stays blue because the canvas's lower half is empty.
        Scenes.Near(Scenes.At(picture, 48, 16), seen ? (255, 235, 4) : (0, 0, 255), tolerance: 4);
        Scenes.Near(Scenes.At(picture, 48, 48), (0, 0, 255));
        Scenes.Near(Scenes.At(picture, 16, 16), (255, 255, 255));
    }

    [DisplayFact]
    public void Interface_under_the_hidden_tag_stays_out_of_a_capture()
    {
        var (hidden, shown) = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            var canvas = Canvas(world, CanvasRenderMode.ScreenSpaceOverlay);
            canvas.SceneObject.Tag = "Dont Record";
            Box(canvas.Transform, new Rect(0f, 0f, 64f, 64f), Color.Red);
            // The same world is captured twice, first with the tag hidden and then without, so the
            // second picture also shows that hiding lasts for one capture only.
            return (host.Renderer.CaptureView(world, 64, 64, "Dont Record"), host.Renderer.CaptureView(world, 64, 64));
        });

        Scenes.Near(Scenes.At(hidden, 32, 32), (0, 0, 255));
        Scenes.Near(Scenes.At(shown, 32, 32), (255, 0, 0));
    }
}
