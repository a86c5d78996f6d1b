/*
 * Covers vector icons, from rasterised shapes and cached sprites to the images that display them,
 * along with rounded images and the UIFactory pieces. Icon tests sample pixels at fractional
 * positions, so the same check works at different sizes. The image tests change canvas scale or
 * rectangle size, tick the world, and expect a sprite matching the new size in screen pixels.
 * Sprites are compared by reference, because equal sizes must share one cached instance.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class VectorTests
{
    /// <summary>
    /// Takes u and v as fractions of the texture and truncates to a pixel index, so both must stay
    /// below 1. At 24 pixels, 0.98 becomes 23, the last one.
    /// </summary>
    private static float Alpha(Texture2D t, float u, float v) => t.GetPixel((int)(u * t.Width), (int)(v * t.Height)).A;

    [Theory]
    [InlineData(24)]
    [InlineData(96)]
    public void An_icon_is_white_coverage_at_any_size(int pixels)
    {
        var t = VectorIcons.Close.Rasterize(pixels);
        Assert.Equal((pixels, pixels), (t.Width, t.Height));
        Assert.Equal(1f, Alpha(t, 0.5f, 0.5f), 0.01f);
        Assert.Equal(0f, Alpha(t, 0.5f, 0.1f), 0.01f);
        Assert.Equal(0f, Alpha(t, 0.02f, 0.98f), 0.01f);
        // Colour stays white at the corner, so the shape is carried by alpha.
        Assert.Equal(1f, t.GetPixel(0, 0).R);
    }

    [Fact]
    public void Cuts_take_away_from_the_shapes_and_edges_are_soft()
    {
        // The icon is 10 units wide and drawn at 100 pixels, so a unit is 10 pixels. The disc
        // reaches 39.5 pixels from the centre at 50, which puts its top edge at 10.5, halfway
        // through pixel row 10; that gives the partial alpha checked below. The cut clears the
        // inner 20 pixels.
        var ring = new VectorIcon("ring", 10f, VectorShape.Disc(5f, 5f, 3.95f), VectorShape.Disc(5f, 5f, 2f, cut: true));
        var t = ring.Rasterize(100);
        Assert.Equal(0f, Alpha(t, 0.5f, 0.5f), 0.01f);
        Assert.Equal(1f, Alpha(t, 0.5f, 0.2f), 0.01f);
        var edge = t.GetPixel(50, 10).A;
        Assert.InRange(edge, 0.3f, 0.7f);
    }

    [Fact]
    public void An_icon_sprite_is_made_once_per_size()
    {
        Assert.Same(VectorIcons.Menu.SpriteOf(40), VectorIcons.Menu.SpriteOf(40));
        Assert.NotSame(VectorIcons.Menu.SpriteOf(40), VectorIcons.Menu.SpriteOf(41));
        // An oversized request is limited to MaxPixels instead of allocating a texture of the size
        // asked for.
        Assert.Equal(VectorIcon.MaxPixels, VectorIcons.Menu.SpriteOf(100000).Texture.Width);
    }

    [Fact]
    public void Every_sprite_style_that_is_an_icon_has_a_vector_stand_in()
    {
        var icons = StyleSheetAsset.CreateDefault().GetStyleNames().Where(n => n.StartsWith("sprite_icon_", StringComparison.Ordinal)).ToList();
        Assert.All(icons, name => Assert.NotNull(VectorIcons.ForStyle(name)));
    }

    [Fact]
    public void A_rounded_image_keeps_its_corners_at_screen_pixels_and_never_rounder_than_a_pill()
    {
        var ui = new UiWorld();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2f;
        var image = ui.Rect("pill", 200f, 40f).SceneObject.AddComponent<Image>();
        var rounded = image.SceneObject.AddComponent<RoundedImage>();
        // The radius is limited to half the shorter side, 40 / 2 = 20 units. At scale 2 that makes
        // a 40 pixel border, and the multiplier of 2 brings it back to 20 units on the canvas.
        rounded.Radius = 999f;
        rounded.Refresh();
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(new SpriteBorder(40f, 40f, 40f, 40f), image.Sprite!.Border);
        Assert.Equal(2f, image.PixelsPerUnitMultiplier);

        scaler.ScaleFactor = 3f;
        // The tick is what picks up the new scale: 20 units × 3 = 60 pixels.
        ui.Tick();
        Assert.Equal(60f, image.Sprite!.Border.Left);
        Assert.Same(image.Sprite, RoundedSprites.Get(60));
    }

    [Fact]
    public void An_icon_image_follows_its_size_on_screen_and_yields_to_a_sprite_the_sheet_assigns()
    {
        var ui = new UiWorld();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 1.5f;
        var image = UIFactory.CreateIcon(ui.Canvas.Transform, "sprite_icon_close", 32f);
        // 32 units × 1.5 = 48 pixels; doubling the size below asks for the 96 pixel sprite.
        Assert.Same(VectorIcons.Close.SpriteOf(48), image.Sprite);
        image.RectTransform.SizeDelta = new Vector2(64f, 64f);
        ui.Tick();
        Assert.Same(VectorIcons.Close.SpriteOf(96), image.Sprite);

        var own = Sprite.Create(new Texture2D(8, 8, "brand close"));
        var sheet = StyleSheetAsset.CreateDefault();
        sheet.Set(new StyleBinding("sprite_icon_close", StyleType.Sprite) { Sprite = own });
        StyleController.Shared(ui.World).ApplyStyles(sheet);
        ui.Tick();
        // The sheet's sprite must survive the tick, which would otherwise refresh the icon to its
        // vector version.
        Assert.Same(own, image.Sprite);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Factory_pieces_take_their_look_from_the_sheet_and_panels_can_start_hidden()
    {
        var ui = new UiWorld();
        var panel = UIFactory.CreatePanel(ui.Canvas.Transform, "Card", "color_accent1", radius: 24f, size: new Vector2(300f, 200f), hidden: true);
        var group = panel.GetComponent<CanvasGroup>()!;
        // A hidden panel also lets pointer input through, and gets raycast blocking back once
        // shown.
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        Assert.Equal(Color.FromBytes(0, 126, 200), panel.GetComponent<Image>()!.Color);
        UIUtilities.EnableUI(panel.SceneObject, true, immediate: false);
        ui.Tick(5);
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));

        var label = UIFactory.CreateLabel(panel.Transform, "Hello", "font_small", "color_text_accent2");
        Assert.Equal((24, Color.White), (label.FontSize, label.Color));
        var button = UIFactory.CreateButton(panel.Transform, "OK");
        Assert.Equal(FontStyle.Bold, button.SceneObject.GetComponentInChildren<Text>()!.FontStyle);

        var bar = UIFactory.CreateProgressBar(panel.Transform);
        bar.Set(ProgressBarTextMode.ShowItemsProgress, "LOADING");
        // The fraction drives the slider while the counts 1 and 4 fill the text, so the two are
        // passed separately.
        bar.UpdateProgress(0.25f, 1, 4);
        Assert.Equal("LOADING 1 of 4", bar.TextElement!.Content);
        Assert.Equal(0.25f, bar.SliderElement!.NormalizedValue);
    }
}
