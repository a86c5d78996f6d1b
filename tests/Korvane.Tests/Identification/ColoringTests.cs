/*
 * Checks the page-colouring side: materials that follow the picture of a tracked print, and
 * components that read one spot of it. Page builds the MarkWorld that the world-based tests start
 * from, with its target already found, and ColoringMaster.Instance then holds the entries under
 * test. An entry added with AddTarget gets its texture on a Tick, so the tests add, tick, then
 * look at MainTexture. EvaluateColor and SampleColor are driven by direct calls to OnEnter and
 * OnUpdate instead, without a tick.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.Identification;

public class ColoringTests
{
    private static readonly ZelDecodeSequence Unused = MarkLayouts.Bits(20, EncodedDataType.Int);

    /// <summary>
    /// Calls TrackingFound directly rather than MarkWorld.Find, so the target counts as found but
    /// Decode is not called. The paint fills both the target's reference image and the camera
    /// picture, which are one Texture2D until a test swaps Camera.Picture.
    /// </summary>
    private static MarkWorld Page(Color paint)
    {
        var picture = MarkLayouts.Paper(120, 80, paint);
        var world = new MarkWorld(new ZelDecodeSettings { Sequences = [Unused] }, picture);
        world.Target.TrackingFound(world.Print);
        return world;
    }

    [Fact]
    public void With_two_entries_only_the_last_binds_the_shared_picture_and_the_first_gets_its_own()
    {
        var world = Page(new Color(0.2f, 0.6f, 0.3f));
        var master = ColoringMaster.Instance;
        var first = new Material("first");
        var second = new Material("second");
        master.AddTarget(world.Target, first);
        master.AddTarget(world.Target, second);
        world.Tick();

        var shared = TextureTransformer.Instance.RenderTexture;
        Assert.NotNull(shared);
        // The transformer has one RenderTexture, and the later entry gets it. The earlier one is
        // filled through its own ReturnTex, which has the size of the reference, 120 by 80.
        Assert.Same(shared, second.MainTexture);
        Assert.NotSame(shared, first.MainTexture);
        Assert.Same(master.ActiveTargets[0].ReturnTex, first.MainTexture);
        var own = (Texture2D)first.MainTexture!;
        Assert.Equal((120, 80), (own.Width, own.Height));
        Assert.Equal(0.6f, own.GetPixel(60, 40).G, 0.03f);
    }

    [Fact]
    public void Taking_an_entry_out_leaves_a_snapshot_that_no_longer_follows_the_page()
    {
        var world = Page(new Color(0.9f, 0.1f, 0.1f));
        var master = ColoringMaster.Instance;
        var material = new Material("page");
        var renderer = new SceneObject("model", world.World).AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        master.AddTarget(world.Target, renderer.Material!);
        world.Tick();
        master.RemoveTarget(world.Target);
        Assert.Empty(master.ActiveTargets);
        var snapshot = (Texture2D)renderer.Material!.MainTexture!;
        Assert.NotSame(TextureTransformer.Instance.RenderTexture, snapshot);

        world.Camera.Picture = MarkLayouts.Paper(120, 80, Color.Blue);
        world.Tick(3);
        // A texture still tied to the page would have turned blue by now and read 0 in red.
        Assert.Equal(0.9f, snapshot.GetPixel(10, 10).R, 0.03f);
    }

    [Fact]
    public void Entries_wait_while_the_page_is_out_of_view_and_go_with_their_content()
    {
        var world = Page(Color.White);
        var master = ColoringMaster.Instance;
        var content = world.Tracking.Augmentation("aug-colouring");
        var model = new SceneObject("model", world.World);
        // The AddTarget overload used below names no target; the model's link to it is its parent,
        // the content attached to the target.
        model.Transform.SetParent(content.Transform, keepWorld: false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("page");
        world.Target.AttachContent(content);
        world.Tick(2);
        Assert.True(content.IsEnabled);

        master.AddTarget(renderer);
        // The page is lost before the new entry has had a tick, so there is nothing to fill its
        // texture with and it stays null.
        world.Target.TrackingLost();
        world.Tick();
        Assert.Null(renderer.Material!.MainTexture);

        content.DisableInstance();
        world.Tick();
        Assert.Empty(master.ActiveTargets);
    }

    [Fact]
    public void Evaluating_a_dark_spot_sends_the_event_and_a_light_one_does_not()
    {
        using var log = new LogCapture();
        var world = Page(Color.White);
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                world.Camera.Picture!.SetPixel(x, y, Color.Black);
            }
        }

        var sent = new List<string>();
        var evaluate = new EvaluateColor { Target = world.Target, TestDark = true, OutEvent = "coloured", SendEvent = sent.Add, PixelTest = new Vector2(5, 5) };
        evaluate.OnUpdate();
        Assert.True(evaluate.OutBool);
        // (5, 5) lies in the black 20 by 20 corner, (100, 60) on white paper. This second update
        // turns OutBool back to false and adds nothing to the one event already sent.
        evaluate.PixelTest = new Vector2(100, 60);
        evaluate.OnUpdate();
        Assert.False(evaluate.OutBool);
        Assert.Equal(["coloured"], sent);

        // Without a handler the dark spot is reported in the log under its event name, and the
        // update does not throw.
        evaluate.SendEvent = null;
        evaluate.PixelTest = new Vector2(5, 5);
        evaluate.OnUpdate();
        Assert.Contains("[EvaluateColor] coloured: no state-machine runtime in this build to send it to", log.Lines);
    }

    [Fact]
    public void Sampling_without_updates_reads_once_on_entering()
    {
        var world = Page(new Color(0.2f, 0.4f, 0.8f));
        var material = new Material("tint");
        var sample = new SampleColor { Target = world.Target, Point = new Vector2(30, 30), ApplyMat = material };
        sample.OnEnter();
        Assert.Equal(0.8f, material.Color.B, 0.02f);
        world.Camera.Picture = MarkLayouts.Paper(120, 80, Color.Red);
        // Reading again here would give red, whose blue part is 0, so OutColor staying at 0.8
        // shows that OnUpdate left it alone.
        sample.OnUpdate();
        Assert.Equal(0.8f, sample.OutColor.B, 0.02f);
    }

    /// <summary>
    /// A length beyond the text, such as 20 for ten characters, gives the text back whole, where
    /// Substring would throw.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 4, "0123")]
    [InlineData("0123456789", 20, "0123456789")]
    [InlineData("", 3, "")]
    public void Truncating_keeps_the_first_characters(string text, int length, string kept) => Assert.Equal(kept, StringExt.Truncate(text, length));
}
