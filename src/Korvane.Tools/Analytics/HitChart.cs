/*
 * Draws hit counts as a stacked bar chart and writes it as a PNG. Write derives the sorted days,
 * the events ranked by total and the highest day, and lets Scale round that height up for the
 * axis. It then paints grid, bars and legend onto one in-memory surface, encodes it and replaces
 * the target file. The position of an event in the ranked list decides its colour and its place in
 * both bars and legend, so the two must go on using the same list.
 */
using SkiaSharp;

namespace Korvane.Tools.Analytics;

/// <summary>A PNG bar chart of hits per day, each bar stacked by event, with a legend.</summary>
internal static class HitChart
{
    public const int Width = 1200;
    public const int Height = 675;

    /// <summary>
    /// Indexed by the event's rank modulo 8, so a ninth event takes the first colour again.
    /// </summary>
    private static readonly SKColor[] Palette =
    [
        SKColor.Parse("#2a7fff"), SKColor.Parse("#ff8a3d"), SKColor.Parse("#2bb673"), SKColor.Parse("#e5484d"),
        SKColor.Parse("#8e6cef"), SKColor.Parse("#f5c400"), SKColor.Parse("#12a4b8"), SKColor.Parse("#9a9aa6"),
    ];

    public static void Write(IReadOnlyList<(string Day, string Event, long Hits)> counts, string path)
    {
        ArgumentNullException.ThrowIfNull(counts);
        // Ordinal order is also date order for yyyy-MM-dd text. Days without counts are not in the
        // list and get no gap on the axis.
        var days = counts.Select(c => c.Day).Distinct().Order(StringComparer.Ordinal).ToList();
        // The event with the most hits comes first, at the foot of the bars and the top of the
        // legend; ties go by name, which keeps the picture the same from run to run.
        var events = counts.GroupBy(c => c.Event).OrderByDescending(g => g.Sum(c => c.Hits)).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key).ToList();
        // The cast to long? makes Max return null for an empty list instead of throwing, and the
        // height then falls back to 1.
        var highest = Math.Max(1, days.Max(d => (long?)counts.Where(c => c.Day == d).Sum(c => c.Hits)) ?? 1);

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var face = Typeface();
        using var title = new SKFont(face, 30f);
        using var small = new SKFont(face, 18f);
        using var ink = new SKPaint { Color = SKColor.Parse("#1b1d24"), IsAntialias = true };
        using var grey = new SKPaint { Color = SKColor.Parse("#c9ccd4"), IsAntialias = true, StrokeWidth = 1f };
        canvas.DrawText("Analytics hits per day", 60f, 56f, SKTextAlign.Left, title, ink);

        // The plot spans x from 90 to 900 and y from 100 to 585; the legend stands to its right.
        const float Left = 90f, Top = 100f, Bottom = Height - 90f, LegendWidth = 260f;
        const float Right = Width - LegendWidth - 40f;
        var scale = Scale(highest);
        for (var i = 0; i <= 4; i++)
        {
            var value = scale * i / 4;
            // Canvas y grows downwards, so i = 0 lies on Bottom and i = 4 on Top.
            var y = Bottom - ((Bottom - Top) * i / 4f);
            canvas.DrawLine(Left, y, Right, y, grey);
            canvas.DrawText(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Left - 12f, y + 6f, SKTextAlign.Right, small, ink);
        }

        var slot = (Right - Left) / Math.Max(1, days.Count);
        // With 3 days a slot is 270 wide and the bar stops at 80; with 30 days the slot is 27 and
        // the bar 18.9.
        var barWidth = Math.Min(80f, slot * 0.7f);
        for (var d = 0; d < days.Count; d++)
        {
            var x = Left + (slot * d) + ((slot - barWidth) / 2f);
            // The upper edge of the stack so far; each segment is drawn above it and then moves it
            // up.
            var y = Bottom;
            for (var e = 0; e < events.Count; e++)
            {
                var hits = counts.Where(c => c.Day == days[d] && c.Event == events[e]).Sum(c => c.Hits);
                if (hits == 0)
                {
                    continue;
                }

                // At a scale of 50, 10 hits take a fifth of the 485 pixels, 97. Since scale is at
                // least the highest day's total, a stack ends at or below Top.
                var h = (float)((Bottom - Top) * hits / (double)scale);
                using var fill = new SKPaint { Color = Palette[e % Palette.Length], IsAntialias = true };
                canvas.DrawRect(x, y - h, barWidth, h, fill);
                y -= h;
            }

            canvas.DrawText(days[d], x + (barWidth / 2f), Bottom + 30f, SKTextAlign.Center, small, ink);
        }

        canvas.DrawLine(Left, Bottom, Right, Bottom, ink);
        for (var e = 0; e < events.Count; e++)
        {
            var y = Top + (e * 32f);
            using var fill = new SKPaint { Color = Palette[e % Palette.Length], IsAntialias = true };
            canvas.DrawRect(Right + 40f, y, 20f, 20f, fill);
            var total = counts.Where(c => c.Event == events[e]).Sum(c => c.Hits);
            canvas.DrawText($"{(events[e].Length == 0 ? "(no name)" : events[e])}  {total}", Right + 70f, y + 17f, SKTextAlign.Left, small, ink);
        }

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // Made absolute first, so that a bare file name also yields a folder to create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Korvane.Engine.AtomicFile.WriteAllBytes(full, png.AsSpan());
    }

    /// <summary>A round Top for the axis: 1, 2 or 5 times a power of ten, at least <paramref name="highest"/>.</summary>
    private static long Scale(long highest)
    {
        // Tries 1, 2, 5, 10, 20, 50 and so on until one reaches highest: 37 gives 50. The floor of
        // 4 turns 1 and 2 into 4, so that the five axis labels, computed in whole numbers, stay
        // distinct.
        var power = 1L;
        while (true)
        {
            foreach (var step in new[] { 1L, 2L, 5L })
            {
                if (step * power >= highest)
                {
                    return Math.Max(4, step * power);
                }
            }

            power *= 10;
        }
    }

    private static SKTypeface Typeface() =>
        SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ?? SKTypeface.Default;
}
