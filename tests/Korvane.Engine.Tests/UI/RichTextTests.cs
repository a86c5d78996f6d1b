/*
 * Checks how markup text becomes styled spans, and how it is stripped to plain text. The span
 * tests flatten what the parser or a Text component yields into one string through Describe and
 * compare that string whole. The stripping test compares plain strings directly.
 */
namespace Korvane.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Each span becomes [text|colour or -|style], so a wrong split, merge, order or style changes
    /// the string. No spans give "", which is what the empty text expects.
    /// </summary>
    private static string Describe(IEnumerable<RichTextSpan> spans) =>
        string.Concat(spans.Select(s => $"[{s.Text}|{s.Color?.ToHex() ?? "-"}|{s.Style}]"));

    /// <summary>
    /// Closing a colour goes back to the enclosing one, so c is red again after the blue b. An
    /// empty &lt;b&gt;&lt;/b&gt; leaves no trace: x and y come out as the single span xy.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "[plain|-|Normal]")]
    [InlineData("<color=red>R</color>x", "[R|#ff0000ff|Normal][x|-|Normal]")]
    [InlineData("<color=\"red\">R</color>", "[R|#ff0000ff|Normal]")]
    [InlineData("<color='#00ff00'>G</color>", "[G|#00ff00ff|Normal]")]
    [InlineData("<color=#0000ff80>B</color>", "[B|#0000ff80|Normal]")]
    [InlineData("<color=#f00>r</color>", "[r|#ff0000ff|Normal]")]
    [InlineData("<COLOR=Red>x</Color>", "[x|#ff0000ff|Normal]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "[a|#ff0000ff|Normal][b|#0000ffff|Normal][c|#ff0000ff|Normal][d|-|Normal]")]
    [InlineData("<b>x<i>y</i></b>z", "[x|-|Bold][y|-|BoldItalic][z|-|Normal]")]
    [InlineData("<color=red>open to the end", "[open to the end|#ff0000ff|Normal]")]
    [InlineData("<b><color=red>both", "[both|#ff0000ff|Bold]")]
    [InlineData("ab<color=red", "[ab<color=red|-|Normal]")]
    [InlineData("<size=20>big</size>", "[<size=20>big</size>|-|Normal]")]
    [InlineData("<color=nonsense>x</color>", "[<color=nonsense>x</color>|-|Normal]")]
    [InlineData("<color=#12345>x", "[<color=#12345>x|-|Normal]")]
    [InlineData("<color=\"red>x", "[<color=\"red>x|-|Normal]")]
    [InlineData("a</color>b</b>", "[a</color>b</b>|-|Normal]")]
    [InlineData("a < b > c", "[a < b > c|-|Normal]")]
    [InlineData("<><b></b>", "[<>|-|Normal]")]
    [InlineData("x<b></b>y", "[xy|-|Normal]")]
    public void Markup_is_read_into_spans_and_anything_unreadable_shows_as_it_is(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void Stripping_leaves_what_is_shown()
    {
        Assert.Equal("[Loader] done <size=3>", RichText.StripTags("<color=\"yellow\">[Loader]</color> <b>done</b> <size=3>"));
        Assert.Equal(string.Empty, RichText.StripTags(null));
    }

    [Fact]
    public void A_text_without_rich_text_shows_its_markup()
    {
        _ = new World();
        var text = new SceneObject("t").AddComponent<Text>();
        text.Content = "<b>x</b>";
        Assert.Equal("[x|-|Bold]", Describe(text.Spans));

        // Content is not set again, so the next read of Spans has to follow this flag alone.
        text.SupportRichText = false;
        Assert.Equal("[<b>x</b>|-|Normal]", Describe(text.Spans));
    }
}
