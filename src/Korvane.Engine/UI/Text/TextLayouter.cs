/*
 * Turns styled spans into positioned runs in three steps. Measure flattens the spans into one
 * glyph list, Break cuts that list into index ranges, one per line, and Layout drops lines that do
 * not fit, aligns the rest and joins neighbouring glyphs back into runs. Glyphs refer to their
 * span by index and offset, so the spans must not change during the call. No state is kept between
 * calls.
 */
using System.Numerics;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Box.X limits line width only with Wrap, and Box.Y drops lines only with Truncate; the alignment
/// uses both in either case.
/// </summary>
internal readonly record struct TextSettings(
    IFontMetrics Metrics,
    string Font,
    FontStyle Style,
    float Size,
    float LineSpacing,
    TextAnchor Alignment,
    bool Wrap,
    bool Truncate,
    Vector2 Box);

/// <summary>Greedy line breaking at spaces, then alignment of the lines in the box.</summary>
internal static class TextLayouter
{
    // Rounding in the sums of advances must not push a line that fits exactly onto two.
    private const float Slack = 1e-3f;

    public static TextLayout Layout(IReadOnlyList<RichTextSpan> spans, in TextSettings s)
    {
        // The negated test also catches a NaN size.
        if (spans.Count == 0 || !(s.Size > 0f))
        {
            return TextLayout.Empty;
        }

        var glyphs = Measure(spans, s);
        var lines = Break(glyphs, s.Wrap ? s.Box.X : float.PositiveInfinity);

        var lineHeight = s.Metrics.GetLineHeight(s.Font, s.Size);
        var step = lineHeight * s.LineSpacing;
        var shown = lines.Count;
        if (s.Truncate)
        {
            // Only whole lines are shown, and the last needs its full height, not just a step. Box
            // height 50, line height 12 and step 15 give floor(38 / 15) + 1 = 3 lines, 42 high.
            // The lower bound on the step avoids dividing by zero when line spacing is 0.
            shown = s.Box.Y + Slack < lineHeight ? 0 : Math.Min(shown, (int)MathF.Floor(((s.Box.Y - lineHeight) / MathF.Max(step, 1e-6f)) + Slack) + 1);
        }

        var blockHeight = shown == 0 ? 0f : ((shown - 1) * step) + lineHeight;
        // Relies on the order of TextAnchor, three columns per row: MiddleRight is 5, so column 2
        // and row 1. Halved, these give 0, 0.5 or 1 of the free space, so a line of 40 centred in
        // 100 starts at 30. Text larger than the box makes that space negative and runs out on the
        // side away from the anchor, or on both when centred.
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = (s.Box.Y - blockHeight) * row * 0.5f;

        var runs = new List<UiTextRun>();
        var texts = new List<string>(shown);
        var widest = 0f;
        var text = new StringBuilder();
        for (var l = 0; l < shown; l++)
        {
            var (start, end) = lines[l];
            var visibleEnd = end;
            // Trailing spaces are left out of width and text, so they do not push centred or
            // right-aligned lines to the left.
            while (visibleEnd > start && glyphs[visibleEnd - 1].IsSpace)
            {
                visibleEnd--;
            }

            var width = 0f;
            for (var i = start; i < visibleEnd; i++)
            {
                width += glyphs[i].Advance;
            }

            widest = MathF.Max(widest, width);
            var x = (s.Box.X - width) * column * 0.5f;
            var y = top + (l * step);
            text.Clear();
            var i0 = start;
            while (i0 < visibleEnd)
            {
                var i1 = i0 + 1;
                // A run is one unbroken piece of one span. A carriage return skipped by Measure
                // leaves a gap in the offsets, which ends the run: "a\rb" gives "a" and "b".
                // Without this check the Substring below would bring the carriage return back.
                while (i1 < visibleEnd && glyphs[i1].Span == glyphs[i0].Span && glyphs[i1].Start == glyphs[i1 - 1].Start + glyphs[i1 - 1].Length)
                {
                    i1++;
                }

                var span = spans[glyphs[i0].Span];
                var piece = span.Text.Substring(glyphs[i0].Start, glyphs[i1 - 1].Start + glyphs[i1 - 1].Length - glyphs[i0].Start);
                var runWidth = 0f;
                for (var i = i0; i < i1; i++)
                {
                    runWidth += glyphs[i].Advance;
                }

                // Tagged records whether the colour came from a tag, since the white used in its
                // absence looks the same as a white tag.
                runs.Add(new UiTextRun(piece, new Vector2(x, y), s.Size, span.Color ?? Color.White, Combine(s.Style, span.Style), runWidth) { Tagged = span.Color.HasValue });
                text.Append(piece);
                x += runWidth;
                i0 = i1;
            }

            texts.Add(text.ToString());
        }

        return new TextLayout(runs, texts, lines.Count, s.Size, step, new Vector2(widest, blockHeight));
    }

    public static FontStyle Combine(FontStyle a, FontStyle b) => (FontStyle)((int)a | (int)b);

    private static List<Glyph> Measure(IReadOnlyList<RichTextSpan> spans, in TextSettings s)
    {
        var glyphs = new List<Glyph>();
        for (var si = 0; si < spans.Count; si++)
        {
            var text = spans[si].Text;
            var style = Combine(s.Style, spans[si].Style);
            var i = 0;
            while (i < text.Length)
            {
                // An unpaired surrogate is measured as the replacement character and takes one
                // char, so the loop still advances. A valid pair becomes one glyph of length 2 and
                // cannot be split.
                if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var length) != System.Buffers.OperationStatus.Done)
                {
                    rune = Rune.ReplacementChar;
                    length = 1;
                }

                if (rune.Value != '\r')
                {
                    var isBreak = rune.Value == '\n';
                    var advance = isBreak ? 0f : s.Metrics.GetAdvance(s.Font, style, rune, s.Size);
                    // Negative and non-finite advances count as 0. A NaN would make each later
                    // width comparison false and stop wrapping.
                    glyphs.Add(new Glyph(si, i, length, float.IsFinite(advance) ? MathF.Max(advance, 0f) : 0f, !isBreak && Rune.IsWhiteSpace(rune), isBreak));
                }

                i += length;
            }
        }

        return glyphs;
    }

    /// <summary>
    /// Returns half-open glyph ranges that leave out the line feed. There is at least one line, and
    /// a final line feed adds an empty one: "a\n" gives (0, 1) and (2, 2).
    /// </summary>
    private static List<(int Start, int End)> Break(List<Glyph> glyphs, float maxWidth)
    {
        var lines = new List<(int, int)>();
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsBreak)
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            // Spaces never wrap: they hang past the edge and are trimmed from the line's width.
            if (!g.IsSpace && width + g.Advance > maxWidth + Slack && i > lineStart)
            {
                // Prefers the last space on this line and cuts inside the word only if there is
                // none. With advances of 5 and a width of 20, "ab cd" overflows at "d": the line
                // ends at the space, and "c" moves down.
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    while (lineStart < i && glyphs[lineStart].IsSpace)
                    {
                        lineStart++;
                    }
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                }

                lastSpace = -1;
                width = 0f;
                // Glyphs already passed now belong to the new line, so their width is summed
                // again; after a cut inside a word there are none.
                for (var k = lineStart; k < i; k++)
                {
                    width += glyphs[k].Advance;
                }
            }

            if (g.IsSpace)
            {
                lastSpace = i;
            }

            width += g.Advance;
        }

        lines.Add((lineStart, glyphs.Count));
        return lines;
    }

    /// <summary>
    /// Start and Length count UTF-16 chars within the span's own text, not within the line.
    /// </summary>
    private readonly record struct Glyph(int Span, int Start, int Length, float Advance, bool IsSpace, bool IsBreak);
}
