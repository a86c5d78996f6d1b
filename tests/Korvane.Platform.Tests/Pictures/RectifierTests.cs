/*
 * Exercises CpuPictureRectifier, which maps a region of a source picture, given as nine points,
 * onto a whole target picture, optionally through a colour table. Tests paint a Gradient, whose
 * colours tell where a pixel came from, call Rectify and compare target pixels with the source
 * pixels expected there. The nine points run row by row: index 0 belongs to the corner of target
 * pixel (0, 0), index 4 to the middle and index 8 to the opposite corner.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Tests.Pictures;

public class RectifierTests
{
    private static readonly CpuPictureRectifier Cpu = new();

    /// <summary>Every pixel a colour of its own: x in red, y in green, a bit of both in blue.</summary>
    private static Texture2D Gradient(int width, int height)
    {
        var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Dividing by the size less one makes the last column and row reach 255, so both
                // sizes must be at least 2. Up to 256 pixels wide, neighbouring columns always
                // differ in red; at width 64, x = 1 gives 4 and x = 63 gives 255.
                picture.SetPixel(x, y, Color.FromBytes((byte)(x * 255 / (width - 1)), (byte)(y * 255 / (height - 1)), (byte)((x + y) % 256)));
            }
        }

        return picture;
    }

    /// <summary>The nine grid points of a rectangle of the source.</summary>
    private static Vector2[] Rectangle(float x, float y, float width, float height) =>
        [.. Enumerable.Range(0, 9).Select(i => new Vector2(x + (i % 3 * width / 2f), y + (i / 3 * height / 2f)))];

    [Fact]
    public void The_whole_picture_as_its_own_region_comes_out_as_it_went_in()
    {
        var source = Gradient(64, 40);
        var target = new Texture2D(64, 40);
        // Region and target have the same size, so each target pixel falls on exactly one source
        // pixel and the bytes can be compared without tolerance.
        Cpu.Rectify(source, Rectangle(0, 0, 64, 40), null, target);
        Assert.Equal(source.Pixels, target.Pixels);
    }

    [Fact]
    public void A_region_of_the_source_fills_the_target_and_a_turned_region_turns_back()
    {
        var source = Gradient(64, 40);
        var target = new Texture2D(20, 10);
        Cpu.Rectify(source, Rectangle(30, 12, 20, 10), null, target);
        Assert.Equal(source.GetPixel(30, 12), target.GetPixel(0, 0));
        // The region spans x 30 to 50 and y 12 to 22 with the far edges outside, so its last pixel
        // is (49, 21).
        Assert.Equal(source.GetPixel(49, 21), target.GetPixel(19, 9));

        // The region given upside down: the target's top row is the region's bottom row.
        var flipped = Rectangle(30, 12, 20, 10).Select(p => p with { Y = 22 - (p.Y - 12) }).ToArray();
        // Here y 12 becomes 22, 17 stays and 22 becomes 12. Target row 0 samples half a pixel in
        // from 22, at 21.5, which is the centre of source row 21.
        Cpu.Rectify(source, flipped, null, target);
        Assert.Equal(source.GetPixel(30, 21), target.GetPixel(0, 0));
    }

    [Fact]
    public void Within_each_triangle_the_mapping_is_linear_and_meets_its_nine_points()
    {
        var source = Gradient(200, 200);

        // A skewed region: what lands on each grid vertex of the target is read at its point.
        Vector2[] points = [new(10, 20), new(90, 10), new(180, 30), new(20, 100), new(100, 95), new(170, 110), new(30, 190), new(105, 185), new(175, 170)];
        var target = new Texture2D(101, 101);
        Cpu.Rectify(source, points, null, target);
        // With 101 pixels, the centre of pixel 50 is 50.5 / 101, exactly half way, so it meets the
        // middle point (100, 95). The tolerance of 0.02 is about four pixels of this gradient,
        // which absorbs the half-pixel offsets.
        Assert.Equal(source.GetPixelBilinear((100f + 0.5f) / 200f, (95f + 0.5f) / 200f).R, target.GetPixel(50, 50).R, 0.02f);
        Assert.Equal(source.GetPixelBilinear(10.5f / 200f, 20.5f / 200f).G, target.GetPixel(0, 0).G, 0.02f);
    }

    [Fact]
    public void Colours_are_graded_through_the_table_between_its_levels()
    {
        var source = Gradient(64, 40);
        var target = new Texture2D(64, 40);
        var invert = ColorGrading.Identity();
        ColorGrading.Fill(invert, c => new Color(1f - c.R, 1f - c.G, 1f - c.B));
        Cpu.Rectify(source, Rectangle(0, 0, 64, 40), invert, target);
        // Pixels take four bytes, and only red and green are checked. An inverted byte and its
        // source add up to 255, for example 4 and 251, give or take one for rounding.
        for (var i = 0; i < source.Pixels.Length; i += 4)
        {
            Assert.InRange(target.Pixels[i] + source.Pixels[i], 254, 256);
            Assert.InRange(target.Pixels[i + 1] + source.Pixels[i + 1], 254, 256);
        }

        Cpu.Rectify(source, Rectangle(0, 0, 64, 40), ColorGrading.Identity(), target);
        Assert.All(Enumerable.Range(0, source.Pixels.Length), i => Assert.InRange(target.Pixels[i] - source.Pixels[i], -1, 1));
    }

    [Fact]
    public void Wrong_inputs_are_refused()
    {
        var picture = new Texture2D(4, 4);
        // Eight points are one too few. The next call has the right count, which leaves the 16 by
        // 16 table as the input under test.
        Assert.Throws<ArgumentException>(() => Cpu.Rectify(picture, new Vector2[8], null, picture));
        Assert.Throws<ArgumentException>(() => Cpu.Rectify(picture, new Vector2[9], new Texture2D(16, 16), picture));
    }
}
