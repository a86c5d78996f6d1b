/*
 * Tests creating a sprite from a region of a texture: the defaults used when only a texture is
 * given, the settings refused, and the size, which is the region divided by pixels per unit.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class SpriteTests
{
    [Fact]
    public void Create_uses_the_whole_picture_pivoted_at_its_centre()
    {
        var texture = new Texture2D(200, 50, "logo");

        // At the default 100 pixels per unit, 200 by 50 pixels become 2 by 0.5 units.
        var sprite = Sprite.Create(texture);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0f, 0f, 200f, 50f), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector2(2f, 0.5f), sprite.Size);
        Assert.False(sprite.HasBorder);
        Assert.Equal("logo", sprite.Name);
    }

    /// <summary>
    /// Each row has one fault against a 100 by 100 texture. The fourth region starts inside but
    /// ends at 110, and the last border takes 6 + 5 = 11 pixels from a side of 10.
    /// </summary>
    public static TheoryData<Rect, float, SpriteBorder> BadSprites => new()
    {
        { new Rect(0f, 0f, 101f, 10f), 100f, default },
        { new Rect(-1f, 0f, 10f, 10f), 100f, default },
        { new Rect(0f, 0f, 0f, 10f), 100f, default },
        { new Rect(90f, 90f, 20f, 5f), 100f, default },
        { new Rect(0f, 0f, 10f, 10f), 0f, default },
        { new Rect(0f, 0f, 10f, 10f), float.NaN, default },
        { new Rect(0f, 0f, 10f, 10f), 100f, new SpriteBorder(-1f, 0f, 0f, 0f) },
        { new Rect(0f, 0f, 10f, 10f), 100f, new SpriteBorder(6f, 0f, 5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Create_refuses_regions_outside_the_picture_and_bad_settings(Rect rect, float pixelsPerUnit, SpriteBorder border)
    {
        var texture = new Texture2D(100, 100);
        // ThrowsAny also accepts types derived from ArgumentException, so the kind of refusal may
        // differ between rows.
        Assert.ThrowsAny<ArgumentException>(() => Sprite.Create(texture, rect, Vector2.Zero, pixelsPerUnit, border));
    }

    [Fact]
    public void A_nine_slice_border_is_kept()
    {
        var sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0f, 0f, 64f, 32f), new Vector2(0f, 1f), 32f, new SpriteBorder(8f, 4f, 8f, 4f));
        Assert.True(sprite.HasBorder);
        Assert.Equal(new SpriteBorder(8f, 4f, 8f, 4f), sprite.Border);
        // The border does not reduce the size: 64 by 32 pixels at 32 per unit are 2 by 1.
        Assert.Equal(new Vector2(2f, 1f), sprite.Size);
    }
}
