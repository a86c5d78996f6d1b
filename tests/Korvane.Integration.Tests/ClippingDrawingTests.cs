/*
 * Renders small scenes through the display fixture's host and reads back pixels to check that
 * ModelClipper cuts a model to a box. Each scene puts a green square before a blue background with
 * a box over its right half, so blue on the left means cut and green means drawn. One test covers
 * two shaders and a turned box, the other switches the clipper off again.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>A model cut to a box by the host's own lit and unlit shaders, checked pixel by pixel.</summary>
[Collection(DisplayCollection.Name)]
public class ClippingDrawingTests(DisplayFixture display)
{
    /// <summary>
    /// The turned cases swap the sizes to cover the same area: after a quarter turn about z the
    /// width of 2 runs along y and the height of 1 along x. A clipper that ignored the box's
    /// rotation would fail them.
    /// </summary>
    [DisplayTheory]
    [InlineData("Unlit/Color", 0f, 1f, 2f)]
    [InlineData("Standard", 0f, 1f, 2f)]
    [InlineData("Unlit/Color", 90f, 2f, 1f)]
    [InlineData("Standard", 90f, 2f, 1f)]
    public void A_clipped_model_shows_no_pixels_outside_its_box(string shader, float turn, float width, float height)
    {
        // The box covers x 0..1 and y −1..1 of the view (turned a quarter about z, its sides swap).
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            var light = new SceneObject("Light", world).AddComponent<Light>();
            light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            var material = new Material("Model", shader) { Color = Color.Green };
            var model = Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, material);
            var box = new SceneObject("Box", world);
            box.Transform.Position = new Vector3(0.5f, 0f, 5f);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
            // The depth of 1 reaches from z 4.5 to 5.5, so the model's plane at 5 lies inside the
            // box and only x and y decide what is cut.
            box.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1f);
            model.AddComponent<ModelClipper>().SetClipBox(box);
            world.Tick(0.1f);
            return host.Renderer.CaptureView(world, Scenes.Size, Scenes.Size);
        });

        for (var y = 2; y < Scenes.Size; y += 6)
        {
            for (var x = 2; x < Scenes.Size; x += 6)
            {
                var p = Scenes.At(picture, x, y);
                var inside = x >= Scenes.Size / 2;
                // Lighting changes how bright the green is, so inside it only has to exceed blue
                // by more than 40. Outside, the background must be exact, which catches even a
                // faint trace of the model.
                Assert.True(inside ? p.G > p.B + 40 : (p.R, p.G, p.B) == (0, 0, 255), $"{shader} at ({x}, {y}): ({p.R}, {p.G}, {p.B})");
            }
        }
    }

    [DisplayFact]
    public void Disabling_the_clipper_shows_the_whole_model_again()
    {
        var picture = display.Gl.Run(host =>
        {
            var world = Scenes.World();
            Scenes.Camera(world, Color.Blue);
            var model = Scenes.Rect(world, Vector2.Zero, new Vector2(2f, 2f), 5f, Scenes.Unlit(Color.Green));
            var box = new SceneObject("Box", world);
            box.Transform.Position = new Vector3(0.5f, 0f, 5f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            var clipper = model.AddComponent<ModelClipper>();
            clipper.SetClipBox(box);
            world.Tick(0.1f);
            // This picture is thrown away; it makes the model be drawn clipped once, so that the
            // next one shows the clipping being undone. No tick runs in between, so disabling must
            // take effect without one.
            host.Renderer.CaptureView(world, Scenes.Size, Scenes.Size);
            clipper.Enabled = false;
            return host.Renderer.CaptureView(world, Scenes.Size, Scenes.Size);
        });

        // The first point lies in the left half, which the box had cut away; the second was inside
        // the box and visible throughout.
        Scenes.Near(Scenes.At(picture, 8, 32), (0, 255, 0));
        Scenes.Near(Scenes.At(picture, 56, 32), (0, 255, 0));
    }
}
