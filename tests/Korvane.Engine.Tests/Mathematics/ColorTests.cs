namespace Korvane.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("#00FF80", 0, 255, 128, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#ffffff00", 255, 255, 255, 0)]
    public void TryParseHex_reads_six_and_eight_digit_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("ff0000")]
    [InlineData("#ff000")]
    [InlineData("#ff00000")]
    [InlineData("#gg0000")]
    [InlineData("#+f0000")]
    [InlineData("#-f0000")]
    [InlineData(" #ff0000")]
    [InlineData("#ff0000ff00")]
    [InlineData("red")]
    public void TryParseHex_refuses_other_text_without_throwing(string? text)
    {
        Assert.False(Color.TryParseHex(text, out var c));
        Assert.Equal(default, c);
    }

    [Theory]
    [InlineData("#00000000")]
    [InlineData("#0a1b2c3d")]
    [InlineData("#ffffffff")]
    public void ToHex_round_trips_parsed_colours(string text)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(text, c.ToHex());
    }

    [Fact]
    public void ToHex_clamps_out_of_range_channels_and_can_leave_alpha_out()
    {
        Assert.Equal("#ff0080", new Color(2f, -1f, 0.5f, 0.25f).ToHex(includeAlpha: false));
        Assert.Equal("#00000000", new Color(float.NaN, 0f, 0f, 0f).ToHex());
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_its_parameter(float t, float expected)
    {
        var c = Color.Lerp(Color.Black, Color.White, t);
        Assert.Equal(expected, c.R, 5);
        Assert.Equal(1f, c.A);
    }
}
