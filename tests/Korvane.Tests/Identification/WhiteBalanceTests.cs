/*
 * Tests white balance from its arithmetic up to a whole decode. The balancer picks a light and a
 * dark spot in the target's own picture, compares them with what the camera shows there, and maps
 * each channel accordingly. The last test runs the same dim view with balance off and on, so the
 * reading can be credited to the balance alone.
 */
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.Identification;

public class WhiteBalanceTests
{
    private static readonly ZelDecodeSequence Number = MarkLayouts.Bits(20, EncodedDataType.Int);

    /// <summary>The picture as a dim room shows it: every channel at <paramref name="light"/> of itself.</summary>
    private static Texture2D Dimmed(Texture2D picture, float light)
    {
        var dim = new Texture2D(picture.Width, picture.Height);
        for (var i = 0; i < picture.Pixels.Length; i++)
        {
            // Pixels are RGBA bytes, so each fourth one is alpha and stays opaque. The cast cuts
            // off the fraction: 255 * 0.45 = 114.75 becomes 114.
            dim.Pixels[i] = i % 4 == 3 ? (byte)255 : (byte)(picture.Pixels[i] * light);
        }

        dim.Apply();
        return dim;
    }

    [Fact]
    public void Channels_map_between_the_seen_and_the_expected_spots_and_an_equal_pair_passes_through()
    {
        Assert.Equal(0.5f, WhiteBalancer.Map(0.25f, 0f, 0.5f, 0f, 1f), 1e-6f);
        // The result is not clamped: 0.6 lies beyond the seen light of 0.5 and maps to 0.6 / 0.5 =
        // 1.2.
        Assert.Equal(1.2f, WhiteBalancer.Map(0.6f, 0f, 0.5f, 0f, 1f), 1e-6f);
        // Equal seen spots would mean dividing by zero, so the value comes back unchanged.
        Assert.Equal(0.3f, WhiteBalancer.Map(0.3f, 0.4f, 0.4f, 0f, 1f));
    }

    [Fact]
    public void The_spots_are_the_lightest_and_darkest_pixels_inside_the_border()
    {
        var picture = MarkLayouts.Paper(100, 80, new Color(0.5f, 0.5f, 0.5f));
        // As black as the later spots but within the border, so it must not be chosen.
        picture.SetPixel(2, 2, Color.Black);
        picture.SetPixel(40, 30, Color.White);
        picture.SetPixel(60, 50, Color.Black);
        // A tie with its left neighbour; the expected dark spot below shows that the first one
        // found is kept.
        picture.SetPixel(61, 50, Color.Black);
        var world = new MarkWorld(new ZelDecodeSettings { Sequences = [Number] }, picture);
        var balancer = WhiteBalancer.GetBalancer(world.Target)!;
        Assert.Same(balancer, WhiteBalancer.GetBalancer(world.Target));
        Assert.Equal(new PixelPoint(40, 30), balancer.Settings.LightPixel);
        Assert.Equal(new PixelPoint(60, 50), balancer.Settings.DarkPixel);
        Assert.Equal((Color.White, Color.Black), (balancer.ExpectedLight, balancer.ExpectedDark));
        Assert.False(balancer.IsCalibrated);
        // No camera frame has been seen yet, so colours pass through unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), balancer.BalanceColor(new Color(0.2f, 0.4f, 0.6f)));
    }

    [Fact]
    public void A_mark_in_a_dim_room_reads_only_with_white_balance()
    {
        var printed = MarkLayouts.Printed(Number, "77", EncodedDataType.Int);

        // A black bar and a white patch, well inside the border, for the spots.
        for (var y = 150; y < 180; y++)
        {
            for (var x = 20; x < 120; x++)
            {
                printed.SetPixel(x, y, Color.Black);
                printed.SetPixel(x + 120, y, Color.White);
            }
        }

        foreach (var balance in new[] { false, true })
        {
            var world = new MarkWorld(new ZelDecodeSettings { Sequences = [Number], WhiteBalance = balance }, printed);
            // Just the camera's view is dimmed; the target keeps the bright picture that the
            // expected colours come from.
            world.Camera.Picture = Dimmed(printed, 0.45f);
            world.Decoder.SearchingZelMarkTimeout = 2f;
            world.Find();
            world.Tick(40);
            Assert.Equal(balance ? [77] : [], world.Ints);
            if (balance)
            {
                var balancer = world.Target.WhiteBalancer!;
                Assert.True(balancer.IsCalibrated);
                // The white patch is seen as 114 / 255 = 0.447 and black as 0, so 0.45 maps to
                // about 1.007, within the tolerance.
                Assert.Equal(1f, balancer.BalanceColor(new Color(0.45f, 0.45f, 0.45f)).R, 0.02f);
            }
        }
    }
}
