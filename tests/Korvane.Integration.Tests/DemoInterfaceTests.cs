/*
 * Feeds made-up pointer input to the demonstration's interface and checks what it changes. A
 * Script stands in as the world's input source: a test queues frames, ticks the world to consume
 * them, then reads the slider, the model's scale or the status text. The slider and pinch tests
 * need no renderer; the photo test runs on the display fixture's host, because it has to draw a
 * picture.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Player.Demo;

namespace Korvane.Integration.Tests;

/// <summary>The demonstration's interface answering the pointer: the slider follows a drag, the button takes a photo.</summary>
[Collection(DisplayCollection.Name)]
public class DemoInterfaceTests(DisplayFixture display)
{
    /// <summary>
    /// Hands out one queued frame per poll, in order, and null once the queue is empty.
    /// </summary>
    private sealed class Script : IInputSource
    {
        public Queue<InputFrame> Frames { get; } = new();

        public InputFrame? Poll() => Frames.Count > 0 ? Frames.Dequeue() : null;

        public void Add(Vector2 at, bool down) => Frames.Enqueue(new InputFrame { PointerPosition = at, PointerButtons = down ? 1 : 0 });
    }

    /// <summary>
    /// The slider runs from 0.5 to 1.6, so halfway gives 0.5 + 0.5 × 1.1 = 1.05. At 1.5 the pointer
    /// is past the end and the value stays at 1.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 1.05f)]
    [InlineData(1f, 1.6f)]
    [InlineData(1.5f, 1.6f)]
    public void Dragging_the_slider_sets_the_model_size(float along, float expected)
    {
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var scene = DemoScene.Build(world, paintBackground: false);
        var ui = DemoInterface.Build(world, scene);
        var script = new Script();
        world.InputSource = script;
        var origin = DemoInterface.PanelRect.Position;
        // The press lands on the slider away from the final spot, so the expected value has to
        // come from the drag. Halfway along, the pointer ends at x = 28 + 152 = 180 within the
        // panel.
        script.Add(origin + new Vector2(40f, 242f), down: true);
        script.Add(origin + new Vector2(28f + (304f * along), 250f), down: true);
        script.Add(origin + new Vector2(28f + (304f * along), 250f), down: false);

        for (var i = 0; i < 3; i++)
        {
            world.Tick(1f / 60f);
        }

        Assert.Equal(expected, ui.Size.Value, 3);
        Assert.Equal(expected, scene.Spinner.TargetScale, 3);
    }

    [Fact]
    public void A_pinch_away_from_the_panel_scales_the_model_within_the_slider_range()
    {
        var world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var scene = DemoScene.Build(world, paintBackground: false);
        var ui = DemoInterface.Build(world, scene);
        var script = new Script();
        world.InputSource = script;
        var model = new Vector2(500f, 400f);
        script.Frames.Enqueue(new InputFrame { PointerPosition = model, PinchDelta = 1f });
        script.Frames.Enqueue(new InputFrame { PointerPosition = model, PinchDelta = 40f });
        var values = new List<float>();
        for (var i = 0; i < 2; i++)
        {
            world.Tick(1f / 60f);
            values.Add(ui.Size.Value);
        }

        // The synthetic pinch starts 200 px apart: 201 px, then 241 px.
        Assert.Equal(1f, values[0], 4);
        // The first pinch frame sets the reference distance and leaves the size at 1; the second
        // scales by the ratio, about 1.2.
        Assert.Equal(241f / 201f, values[1], 4);

        // Another 2000 px would scale the model about elevenfold, so the slider's upper limit
        // decides.
        script.Frames.Enqueue(new InputFrame { PointerPosition = model, PinchDelta = 2000f });
        world.Tick(1f / 60f);
        Assert.Equal(1.6f, ui.Size.Value);
    }

    [DisplayFact]
    public void The_photo_button_saves_a_picture_at_twice_the_screen_size()
    {
        var (status, photo) = display.Gl.Run(host =>
        {
            var world = new World(new WorldOptions { ScreenWidth = 64, ScreenHeight = 64 });
            var scene = DemoScene.Build(world, paintBackground: false);
            var ui = DemoInterface.Build(world, scene);
            var script = new Script();
            world.InputSource = script;
            world.Renderer = host.Renderer;
            var folder = Path.Combine(world.Application.Folders.PersistentDataPath, "photos");
            // Photos already in the folder are noted first, so that only the new one is counted
            // and deleted. The folder may not exist before the first photo.
            var before = Directory.Exists(folder) ? Directory.GetFiles(folder).ToHashSet() : [];
            var button = ui.Photo.GetComponent<RectTransform>()!.GetScreenRect().Center;
            script.Add(button, down: true);
            script.Add(button, down: false);
            for (var i = 0; i < 3; i++)
            {
                world.Tick(1f / 60f);
            }

            var added = Directory.GetFiles(folder).Where(f => !before.Contains(f)).ToList();
            // Anything but exactly one new file gives null, which fails the assertion after the
            // run.
            var picture = added.Count == 1 ? Png.Read(added[0]) : null;
            foreach (var f in added)
            {
                File.Delete(f);
            }

            return (ui.Status.Content, picture);
        });

        Assert.NotNull(photo);
        Assert.Equal((128, 128), (photo.Width, photo.Height));
        Assert.Contains("Photo saved", status, StringComparison.Ordinal);
    }
}
