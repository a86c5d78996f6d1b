/*
 * Tests pixel storage in two kinds of texture: Texture2D, which is written directly, and
 * RenderTexture, whose pixels arrive through WriteReadback. Pixels take four bytes each, in rows
 * from the top, and the expected offsets and lengths follow from that. Version numbers are how a
 * change becomes visible, so the tests check both that real changes alter them and that refused or
 * empty ones do not.
 */
namespace Korvane.Engine.Tests;

public class TextureTests
{
    private static Texture2D Strip()
    {
        // 3 × 1: red, green, blue from left to right.
        var t = new Texture2D(3, 1, "strip");
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(2, 0, Color.Blue);
        return t;
    }

    [Fact]
    public void Pixels_are_rgba32_rows_from_the_top()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 0.25f));

        // Pixel (1, 0) is the second of the top row, so it fills bytes 4 to 7. Channels are
        // rounded to the nearest byte: 0.5 * 255 = 127.5 becomes 128 and 0.25 * 255 = 63.75
        // becomes 64.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, t.Pixels[4..8]);
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), t.GetPixel(1, 0));
        Assert.Equal(Color.Clear, t.GetPixel(0, 1));
    }

    /// <summary>
    /// Mirror repeats the edge pixel when it turns back, so the strip reads 0, 1, 2, 2, 1, 0 and
    /// starts over after six. That is why 3 gives 2 and -1 gives 0, and -4 lands on the same pixel
    /// as 2.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 2)]
    [InlineData(TextureWrapMode.Clamp, 7, 2)]
    [InlineData(TextureWrapMode.Clamp, -4, 0)]
    [InlineData(TextureWrapMode.Mirror, 3, 2)]
    [InlineData(TextureWrapMode.Mirror, 5, 0)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, -4, 2)]
    public void GetPixel_outside_the_picture_follows_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = Strip();
        t.WrapMode = mode;
        Assert.Equal(t.GetPixel(expectedX, 0), t.GetPixel(x, 0));
    }

    [Fact]
    public void Every_change_bumps_the_version()
    {
        var t = new Texture2D(2, 2);
        var seen = new List<int> { t.Version };
        t.SetPixel(0, 0, Color.White);
        seen.Add(t.Version);
        t.SetPixels(new byte[16]);
        seen.Add(t.Version);
        t.Fill(Color.Red);
        seen.Add(t.Version);
        t.FilterMode = FilterMode.Point;
        seen.Add(t.Version);
        // A write straight into the array goes unnoticed by the texture, so Apply must follow to
        // raise the version.
        t.Pixels[0] = 1;
        t.Apply();
        seen.Add(t.Version);
        t.Resize(4, 1);
        seen.Add(t.Version);

        // Any repeated version would make the distinct count smaller than the list.
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public void Fill_writes_every_pixel_and_resize_clears()
    {
        var t = new Texture2D(5, 3);
        t.Fill(Color.Blue);
        // Turns 0..14 into coordinates, column i % 5 and row i / 5, to visit all 15 pixels.
        Assert.All(Enumerable.Range(0, 15), i => Assert.Equal(Color.Blue, t.GetPixel(i % 5, i / 5)));

        t.Resize(2, 7);
        Assert.Equal((2, 7, 56), (t.Width, t.Height, t.Pixels.Length));
        Assert.All(t.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void GetPixelBilinear_blends_neighbouring_pixel_centres()
    {
        // Clamp matters for the last read: u = 1 lies beyond the final pixel centre, and Repeat
        // would blend in the black pixel from the other side.
        var t = new Texture2D(2, 1) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);

        // The centres of two pixels lie at u = 0.25 and 0.75, so 0.25 gives pure black and 0.5 an
        // equal mix.
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(1f, t.GetPixelBilinear(1f, 0.5f).R, 3);
    }

    [Fact]
    public void Bad_sizes_and_writes_are_refused_without_changing_the_picture()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(4, Texture.MaxSize + 1));

        var t = new Texture2D(2, 2);
        var version = t.Version;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(2, 0, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.White));
        // A 2 by 2 picture needs exactly 16 bytes.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Resize(-1, 2));
        Assert.Equal((2, 2, version), (t.Width, t.Height, t.Version));
    }

    [Fact]
    public void Render_texture_read_back_is_checked_and_copies_into_a_picture_of_its_size()
    {
        var rt = new RenderTexture(2, 1, name: "target");
        // A 2 by 1 target needs 8 bytes. This refused write must not count, since ReadbackVersion
        // is 1 after the valid one below.
        Assert.Throws<ArgumentException>(() => rt.WriteReadback(new byte[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(2, 2, depthBits: 8));

        rt.WriteReadback([255, 0, 0, 255, 0, 0, 255, 255]);
        var picture = new Texture2D(5, 5);
        // The destination takes the source's size, shrinking from 5 by 5 to 2 by 1.
        rt.CopyTo(picture);

        Assert.Equal(1, rt.ReadbackVersion);
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.Equal(Color.Blue, picture.GetPixel(1, 0));
        Assert.Equal(Color.Red, rt.GetPixel(0, 0));
    }

    [Fact]
    public void Render_texture_resize_bumps_the_version_and_empties_the_read_back()
    {
        var rt = new RenderTexture(2, 2);
        rt.WriteReadback(Enumerable.Repeat((byte)9, 16).ToArray());
        var version = rt.Version;

        // Resizing to the current size changes nothing, so the version stays. A real resize
        // replaces the old bytes with 3 * 1 * 4 = 12 cleared ones.
        rt.Resize(2, 2);
        Assert.Equal(version, rt.Version);

        rt.Resize(3, 1);
        Assert.NotEqual(version, rt.Version);
        Assert.Equal(12, rt.Pixels.Length);
        Assert.Equal(Color.Clear, rt.GetPixel(2, 0));
    }
}
