/*
 * Checks how a Text breaks its content into lines, places them, drops those that do not fit and
 * chooses a font size. Each test builds a Text in a rectangle of known size, sets the properties
 * under test and then reads Layout. The expected numbers all follow from the fixed character and
 * line sizes of the fallback metrics, except where a test puts its own metrics into the world's
 * UiContext.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class TextLayoutTests
{
    // Fallback measures at size 20: 10 units a character (20 for wide ones), 24 a line.
    private static Text NewText(string content, float width, float height = 1000f)
    {
        var ui = new UiFixture();
        var text = ui.Add<Text>("text", 0, 0, width, height);
        text.Content = content;
        text.FontSize = 20;
        return text;
    }

    /// <summary>
    /// At width 90 the nine characters of "aaaa bbbb" just fit (9 × 10); at 89.9 they break. Width
    /// 45 holds four characters, so ten without a space split 4, 4 and 2. Spaces at a break or at
    /// the end are dropped, leading ones stay, and width 0 still puts one character on a line.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 90f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", 60f, new[] { "aaaa", "bbbb", "cccc" })]
    [InlineData("aaaa bbbb", 89.9f, new[] { "aaaa", "bbbb" })]
    [InlineData("aaaaaaaaaa", 45f, new[] { "aaaa", "aaaa", "aa" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("one\r\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("a   b", 30f, new[] { "a", "b" })]
    [InlineData("  lead", 1000f, new[] { "  lead" })]
    [InlineData("word ", 40f, new[] { "word" })]
    [InlineData("<color=red>aaaa</color> bbbb", 60f, new[] { "aaaa", "bbbb" })]
    [InlineData("日本語", 40f, new[] { "日本", "語" })]
    [InlineData("", 100f, new string[0])]
    [InlineData("x", 0f, new[] { "x" })]
    public void Lines_break_at_spaces_to_fit_the_width(string content, float width, string[] lines)
    {
        Assert.Equal(lines, NewText(content, width).Layout.Lines);
    }

    /// <summary>
    /// "ab" is 20 by 24 in a rectangle of 100 by 100, which leaves 80 and 76 free: centred
    /// alignment takes half of that, 40 and 38, right and lower take all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 0f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 38f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 38f)]
    [InlineData(TextAnchor.LowerCenter, 40f, 76f)]
    [InlineData(TextAnchor.LowerRight, 80f, 76f)]
    public void Alignment_places_the_block_of_lines_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        var text = NewText("ab", 100, 100);
        text.Alignment = alignment;

        Assert.Equal(new Vector2(x, y), text.Layout.Runs[0].Position);
    }

    /// <summary>
    /// Width 50 gives three lines, which need 3 × 24 = 72 at spacing 1, so 71.9 shows two. Doubled
    /// spacing leaves room for one in 50. TotalLineCount stays 3 whatever is cut.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1f, 50f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 1f, 71.9f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 1f, 72f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 1f, 10f, 0)]
    [InlineData(VerticalWrapMode.Truncate, 2f, 50f, 1)]
    [InlineData(VerticalWrapMode.Overflow, 1f, 10f, 3)]
    public void Lines_that_do_not_fit_the_height_are_left_out_unless_it_overflows(VerticalWrapMode overflow, float spacing, float height, int shown)
    {
        var text = NewText("aaaa bbbb cccc", 50, height);
        text.VerticalOverflow = overflow;
        text.LineSpacing = spacing;

        var layout = text.Layout;
        Assert.Equal(shown, layout.Lines.Count);
        Assert.Equal(3, layout.TotalLineCount);
    }

    [Fact]
    public void Runs_split_where_the_colour_changes_and_keep_their_advance()
    {
        var text = NewText("ab<color=red>cd</color> ef", 1000);
        var runs = text.Layout.Runs;

        // The space after the closing tag belongs to the third run, which starts at 40, after four
        // characters of 10.
        Assert.Equal(["ab", "cd", " ef"], runs.Select(r => r.Text));
        Assert.Equal([0f, 20f, 40f], runs.Select(r => r.Position.X));
        Assert.Equal([false, true, false], runs.Select(r => r.Tagged));
        Assert.Equal(Color.FromBytes(255, 0, 0), runs[1].Color);
    }

    /// <summary>
    /// On one line the ten characters are 100 wide at size 20, so width sets the limit even with
    /// height to spare. Wrapped at 50, the five-letter word just fits at 20. In 5 by 5 the result
    /// stays at the minimum, 10.
    /// </summary>
    [Theory]
    [InlineData(100f, 24f, HorizontalWrapMode.Overflow, 20)]
    [InlineData(100f, 1000f, HorizontalWrapMode.Overflow, 20)]
    [InlineData(50f, 72f, HorizontalWrapMode.Wrap, 20)]
    [InlineData(5f, 5f, HorizontalWrapMode.Wrap, 10)]
    public void Best_fit_takes_the_largest_size_that_fits(float width, float height, HorizontalWrapMode wrap, int size)
    {
        var text = NewText("aaaa aaaaa", width, height);
        text.HorizontalOverflow = wrap;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 40;

        Assert.Equal(size, text.Layout.FontSize);
    }

    [Fact]
    public void Metrics_supplied_by_the_host_decide_the_lines()
    {
        var text = NewText("aa aa", 30);
        Assert.Equal(["aa", "aa"], text.Layout.Lines);

        // The layout was already read once, so this also shows that new metrics take effect on it.
        // Five characters of 20 × 0.25 make 25, which fits in 30.
        UiContext.For(text.World).FontMetrics = new Narrow();
        Assert.Equal(["aa aa"], text.Layout.Lines);
        Assert.Equal(10f, text.Layout.LineHeight);
    }

    private sealed class Narrow : IFontMetrics
    {
        public float GetAdvance(string font, FontStyle style, System.Text.Rune character, float size) => size * 0.25f;

        public float GetLineHeight(string font, float size) => size / 2f;
    }
}
