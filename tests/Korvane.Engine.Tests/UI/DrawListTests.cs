/*
 * Checks what BuildDrawList produces from a tree of interface elements: the order of items, their
 * colours, clips, vertices and text runs. Each test builds a small scene with UiFixture, asks the
 * world's UiContext for the list and inspects it. The list holds a batch per drawn canvas, a batch
 * leads to its items through ItemsOf, and an item leads to its geometry through VerticesOf or
 * RunsOf. The context refills one list on each build, so a test must take what it needs from a
 * build before it starts the next.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Asserting the count first makes tests that use this also prove that nothing else in the
    /// scene, such as a plain panel, was drawn.
    /// </summary>
    private static UiDrawItem Only(UiDrawList list)
    {
        Assert.Equal(1, list.Items.Length);
        return list.Items[0];
    }

    /// <summary>
    /// Turns every four vertices into a rectangle, of positions or of texture coordinates. Two
    /// opposite corners are enough only for upright quads, so the radial fill tests read the
    /// vertices themselves. The rectangles are copies and stay valid after the list is rebuilt.
    /// </summary>
    private static List<Rect> Quads(UiDrawList list, in UiDrawItem item, bool uv = false)
    {
        var quads = new List<Rect>();
        var v = list.VerticesOf(item);
        for (var i = 0; i < v.Length; i += 4)
        {
            // Corners come top-left, bottom-left, bottom-right, top-right.
            var a = uv ? v[i].Uv : v[i].Position;
            var c = uv ? v[i + 2].Uv : v[i + 2].Position;
            quads.Add(Rect.FromMinMax(a, c));
        }

        return quads;
    }

    /// <summary>
    /// The border is given in texture pixels. Its drawn size also depends on pixelsPerUnit: a
    /// border of 10 is drawn 10 wide at 100 and 5 wide at 200.
    /// </summary>
    private static Sprite Framed(int size, float border, float pixelsPerUnit = 100f) =>
        Sprite.Create(new Texture2D(size, size, "frame"), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), pixelsPerUnit, new SpriteBorder(border, border, border, border));

    [Fact]
    public void Items_come_back_to_front_by_canvas_order_then_tree_order()
    {
        var ui = new UiFixture();
        var top = new SceneObject("top canvas").AddComponent<Canvas>();
        top.SortOrder = 2;
        // T is added first but belongs to the canvas with the higher sort order, so it must still
        // come last. Within a canvas a child follows its parent directly, which puts "A child"
        // before B.
        ui.Add<Image>("T", 0, 0, 10, 10, top.SceneObject);
        var a = ui.Add<Image>("A", 0, 0, 10, 10);
        ui.Add<Image>("A child", 0, 0, 10, 10, a.SceneObject);
        ui.Add<Image>("B", 0, 0, 10, 10);
        ui.Add<Image>("hidden", 0, 0, 10, 10).SceneObject.SetActive(false);
        ui.Add<Image>("disabled", 0, 0, 10, 10).Enabled = false;

        var list = UiContext.For(ui.World).BuildDrawList();

        Assert.Equal(["canvas", "top canvas"], list.Batches.ToArray().Select(b => b.Canvas.Name));
        Assert.Equal(["A", "A child", "B", "T"], list.Items.ToArray().Select(i => i.Graphic.Name));
        // A, its child and B make three: the inactive and the disabled image leave no item behind.
        Assert.Equal(3, list.ItemsOf(list.Batches[0]).Length);
    }

    [Fact]
    public void Colours_carry_the_tint_and_the_alpha_of_the_groups_above()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("panel", 0, 0, 100, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Add<Image>("inner", 0, 0, 50, 50, panel.SceneObject);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 0, 0, 0.8f);
        var invisible = ui.Add<Image>("invisible", 0, 0, 50, 50, panel.SceneObject);
        invisible.Color = Color.Clear;

        // The panel has no graphic and the clear image is skipped, so one item is left. Its alpha
        // is its own times that of both groups: 0.8 × 0.5 × 0.5 = 0.2.
        var item = Only(UiContext.For(ui.World).BuildDrawList());

        Assert.Equal(new Color(1, 0, 0, 0.2f), item.Color);
    }

    [Fact]
    public void Masks_give_the_clip_rectangle_and_items_wholly_outside_are_left_out()
    {
        var ui = new UiFixture();
        var mask = ui.Add<Image>("mask", 10, 10, 100, 50);
        mask.SceneObject.AddComponent<RectMask>();
        ui.Add<Image>("in", 50, 20, 100, 100, mask.SceneObject);
        // Children are placed relative to the mask, so this one starts at x = 210, past the mask's
        // right edge at 110. The one before it spans 60 to 160 and is kept because part of it
        // shows.
        ui.Add<Image>("out", 200, 0, 10, 10, mask.SceneObject);

        var list = UiContext.For(ui.World).BuildDrawList();

        Assert.Equal(["mask", "in"], list.Items.ToArray().Select(i => i.Graphic.Name));
        // The mask clips its children but not the image on its own object.
        Assert.False(list.Items[0].HasClip);
        Assert.True(list.Items[1].HasClip);
        // The clip is the mask's whole rectangle, not its overlap with the item.
        Assert.Equal(new Rect(10, 10, 100, 50), list.Items[1].Clip);
    }

    [Fact]
    public void A_plain_image_is_one_quad_in_screen_pixels_with_the_sprites_part_of_the_texture()
    {
        var ui = new UiFixture();
        ui.Canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var texture = new Texture2D(64, 32, "atlas");
        var image = ui.Add<Image>("icon", 10, 20, 30, 40);
        image.Sprite = Sprite.Create(texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));

        var list = UiContext.For(ui.World).BuildDrawList();
        var item = Only(list);

        Assert.Same(texture, item.Texture);
        // The scale factor of 2 doubles both the position and the size.
        Assert.Equal([new Rect(20, 40, 60, 80)], Quads(list, item));
        // The sprite's rectangle is divided by the texture size: 16 / 64, 8 / 32, 32 / 64 and 16 /
        // 32.
        Assert.Equal([new Rect(0.25f, 0.25f, 0.5f, 0.5f)], Quads(list, item, uv: true));
    }

    /// <summary>
    /// xs and ys list the four edges that bound the three columns and three rows. In the last row
    /// two borders of 10 do not fit into a width of 10, so they shrink to 5 each and the middle
    /// column has no width.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 100f, new[] { 0f, 10f, 90f, 100f }, new[] { 0f, 10f, 40f, 50f })]
    [InlineData(100f, 50f, 200f, new[] { 0f, 5f, 95f, 100f }, new[] { 0f, 5f, 45f, 50f })]
    [InlineData(10f, 50f, 100f, new[] { 0f, 5f, 5f, 10f }, new[] { 0f, 10f, 40f, 50f })]
    public void A_nine_slice_keeps_its_border_and_stretches_the_middle(float width, float height, float pixelsPerUnit, float[] xs, float[] ys)
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("frame", 0, 0, width, height);
        image.Sprite = Framed(30, 10, pixelsPerUnit);
        image.Type = ImageType.Sliced;

        var list = UiContext.For(ui.World).BuildDrawList();
        var item = Only(list);
        var quads = Quads(list, item);
        var uvs = Quads(list, item, uv: true);

        var expected = new List<Rect>();
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                expected.Add(Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1])));
            }
        }

        // Slices without area are not drawn.
        var centreDrawn = expected[4] is { Width: > 0, Height: > 0 };
        expected.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        Assert.Equal(expected.Count, quads.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            RectTransformTests.AssertRect(expected[i], quads[i]);
        }

        // The border takes 10 of the texture's 30 pixels, so the corner slices show a third of it
        // each way. They keep that full third even where the borders are squeezed on screen.
        RectTransformTests.AssertRect(new Rect(0, 0, 1 / 3f, 1 / 3f), uvs[0]);
        RectTransformTests.AssertRect(new Rect(2 / 3f, 2 / 3f, 1 / 3f, 1 / 3f), uvs[^1]);

        image.FillCenter = false;
        list = UiContext.For(ui.World).BuildDrawList();
        // One quad fewer, unless the centre had no area to begin with: the narrow case has six
        // quads both times.
        Assert.Equal(expected.Count - (centreDrawn ? 1 : 0), Quads(list, Only(list)).Count);
    }

    /// <summary>
    /// The texture is cropped along with the rectangle, not squeezed into it. A quarter from the
    /// right covers x 75 to 100 and shows u 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, ImageFillOrigin.Left, 0.25f, 0f, 0f, 25f, 50f)]
    [InlineData(ImageFillMethod.Horizontal, ImageFillOrigin.Right, 0.25f, 75f, 0f, 25f, 50f)]
    [InlineData(ImageFillMethod.Vertical, ImageFillOrigin.Bottom, 0.5f, 0f, 25f, 100f, 25f)]
    [InlineData(ImageFillMethod.Vertical, ImageFillOrigin.Top, 0.5f, 0f, 0f, 100f, 25f)]
    public void A_straight_fill_shows_its_share_of_the_picture(ImageFillMethod method, ImageFillOrigin origin, float amount, float x, float y, float width, float height)
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("bar", 0, 0, 100, 50);
        image.Sprite = Framed(10, 0);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var list = UiContext.For(ui.World).BuildDrawList();
        var item = Only(list);

        Assert.Equal([new Rect(x, y, width, height)], Quads(list, item));
        Assert.Equal([new Rect(x / 100, y / 50, width / 100, height / 50)], Quads(list, item, uv: true));
    }

    /// <summary>
    /// The amount is a share of the area, not of the angle. On this 200 by 100 rectangle an eighth
    /// from the bottom must cover 2500, which is the triangle from the centre to the middle of the
    /// bottom edge and on to its corner: 100 × 50 / 2. A true 45 degree sweep would cover only
    /// 1250.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true, ImageFillOrigin.Bottom)]
    [InlineData(0.25f, true, ImageFillOrigin.Top)]
    [InlineData(0.5f, false, ImageFillOrigin.Left)]
    [InlineData(0.75f, true, ImageFillOrigin.Right)]
    [InlineData(0.875f, false, ImageFillOrigin.Bottom)]
    [InlineData(1f, true, ImageFillOrigin.Bottom)]
    public void A_radial_fill_covers_its_share_of_the_rectangle_with_triangles_facing_the_screen(float amount, bool clockwise, ImageFillOrigin origin)
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("dial", 0, 0, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        image.FillOrigin = origin;

        var list = UiContext.For(ui.World).BuildDrawList();
        var v = list.VerticesOf(Only(list));
        var area = 0f;
        for (var i = 0; i < v.Length; i += 4)
        {
            // Each quad's first three corners: their winding is counter-clockwise on screen (negative in y-down space).
            var (a, b, c, d) = (v[i].Position, v[i + 1].Position, v[i + 2].Position, v[i + 3].Position);
            // The cross product is twice the signed area of a triangle, hence the division by 2
            // below. For corners (0, 0), (0, 10) and (10, 10) it is 0 × 10 - 10 × 10 = -100, the
            // sign wanted here. The second triangle adds its area without a check of its winding.
            var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            Assert.True(cross <= 0f, $"quad {i / 4} winds the wrong way");
            area += (MathF.Abs(cross) + MathF.Abs(((c.X - a.X) * (d.Y - a.Y)) - ((c.Y - a.Y) * (d.X - a.X)))) / 2f;
        }

        Assert.Equal(amount * 200 * 100, area, 1);
    }

    [Fact]
    public void A_quarter_sweep_from_the_top_clockwise_covers_the_top_right_quarter()
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("dial", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillOrigin = ImageFillOrigin.Top;
        // The direction is left unset, so this also pins the default: a counter-clockwise sweep
        // would put vertices left of x = 50.
        image.FillAmount = 0.25f;

        var list = UiContext.For(ui.World).BuildDrawList();
        foreach (var vertex in list.VerticesOf(Only(list)))
        {
            Assert.InRange(vertex.Position.X, 50f - 1e-3f, 100f + 1e-3f);
            Assert.InRange(vertex.Position.Y, -1e-3f, 50f + 1e-3f);
        }
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_sprite_inside_and_the_pivot_places_it()
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("photo", 0, 0, 100, 100);
        image.Sprite = Sprite.Create(new Texture2D(200, 100));
        image.PreserveAspect = true;

        var list = UiContext.For(ui.World).BuildDrawList();
        // The 2 to 1 sprite fits the width of 100 and needs only 50 of the height. With the pivot
        // at the top left, the spare 50 is all below it.
        Assert.Equal([new Rect(0, 0, 100, 50)], Quads(list, Only(list)));

        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the position together with the pivot keeps the element's rectangle at (0, 0, 100,
        // 100). Only the picture inside it moves, by half of the spare 50.
        image.RectTransform.AnchoredPosition = new Vector2(50, 50);
        list = UiContext.For(ui.World).BuildDrawList();
        Assert.Equal([new Rect(0, 25, 100, 50)], Quads(list, Only(list)));
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rectangle_mirrored_when_it_is_negative()
    {
        var ui = new UiFixture();
        var raw = ui.Add<RawImage>("video", 0, 0, 160, 90);
        raw.Texture = new RenderTexture(16, 9);
        // A width of -1 starting from 1 makes u run from 1 at the left edge to 0 at the right, so
        // the picture is mirrored sideways, while v covers only the first half.
        raw.UvRect = new Rect(1, 0, -1, 0.5f);

        var list = UiContext.For(ui.World).BuildDrawList();
        var v = list.VerticesOf(Only(list));

        Assert.Equal(new Vector2(1, 0), v[0].Uv);
        Assert.Equal(new Vector2(0, 0.5f), v[2].Uv);
        Assert.Same(raw.Texture, Only(list).Texture);
    }

    [Fact]
    public void Text_runs_are_placed_in_screen_pixels_at_the_scaled_size_with_tag_colours()
    {
        var ui = new UiFixture();
        ui.Canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var panel = ui.Rect("panel", 0, 0, 400, 300);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = ui.Add<Text>("label", 10, 20, 200, 100, panel.SceneObject);
        text.FontSize = 20;
        text.Font = "fonts/Body.ttf";
        text.Color = new Color(1, 1, 1, 0.8f);
        text.Content = "ab<color=#ff000080>cd</color>";

        var list = UiContext.For(ui.World).BuildDrawList();
        var item = Only(list);
        var runs = list.RunsOf(item).ToArray();

        Assert.Equal((UiDrawKind.Text, "fonts/Body.ttf"), (item.Kind, item.Font));
        // The tag splits the text into two runs. At the scaled size of 40 each letter measures 20,
        // so "ab" is 40 wide and the second run starts at 20 + 40 = 60.
        Assert.Equal([new Vector2(20, 40), new Vector2(60, 40)], runs.Select(r => r.Position));
        Assert.All(runs, r => Assert.Equal(40f, r.FontSize));
        Assert.Equal(new Color(1, 1, 1, 0.4f), runs[0].Color);
        // The tag's alpha does not replace the fading from above: it is multiplied by the text's
        // 0.8 and the group's 0.5.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128) with { A = 128 / 255f * 0.4f }, runs[1].Color);
        Assert.Equal(40f, runs[1].Width);
    }

    [Fact]
    public void A_world_space_batch_is_in_canvas_units_with_the_matrix_into_the_scene()
    {
        var ui = new UiFixture();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        ui.Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.SceneObject.Layer = 5;
        ui.Root.SizeDelta = new Vector2(100, 100);
        ui.Root.Pivot = Vector2.Zero;
        ui.Canvas.Transform.LocalPosition = new Vector3(1, 2, 3);
        ui.Canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        ui.Add<Image>("panel", 10, 10, 20, 20);

        var list = UiContext.For(ui.World).BuildDrawList();
        var batch = list.Batches[0];
        var corner = list.VerticesOf(Only(list))[0].Position;

        Assert.Equal((CanvasRenderMode.WorldSpace, camera, 5), (batch.RenderMode, batch.Camera, batch.Layer));
        // The vertices ignore the canvas's scale of 0.01 and its position, which are left to
        // DrawingToWorld.
        Assert.Equal(new Vector2(10, 10), corner);
        var world = Vector3.Transform(new Vector3(corner, 0), batch.DrawingToWorld);
        // Drawing space has y down and the scene has y up, so 10 units right and down become 1 +
        // 0.1 and 2 - 0.1.
        Assert.True(Vector3.Distance(new Vector3(1.1f, 1.9f, 3f), world) < 1e-4f, world.ToString());
    }

    [Fact]
    public void A_turned_element_reports_its_turn_for_its_text()
    {
        var ui = new UiFixture();
        var text = ui.Add<Text>("label", 100, 100, 100, 30);
        text.Content = "x";
        text.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var item = Only(UiContext.For(ui.World).BuildDrawList());

        // The sign flips because a turn that is positive in the scene, where y points up, is
        // negative on a y-down screen.
        Assert.Equal(-90f, item.Rotation, 3);
    }

    [Fact]
    public void The_same_list_is_refilled_each_time()
    {
        var ui = new UiFixture();
        ui.Add<Image>("a", 0, 0, 10, 10);
        var context = UiContext.For(ui.World);

        var first = context.BuildDrawList();
        Assert.Same(first, context.BuildDrawList());
        // Still one item and four vertices after two builds: the list is cleared before it is
        // refilled, not appended to. Anyone holding it sees the new contents after the next build.
        Assert.Equal(1, first.Items.Length);
        Assert.Equal(4, first.Vertices.Length);
    }
}
