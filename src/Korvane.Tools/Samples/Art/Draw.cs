/*
 * Supplies the SkiaSharp paints, fonts, lettering, shapes and shading that the pictures are drawn
 * with. Fill, Stroke, Font and Star return new disposable objects that the caller must dispose,
 * while the drawing methods dispose what they create. Text and Paragraph get their type from Font,
 * and Flower builds its tones with Darker. Nothing is kept between calls.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>Drawing steps the pictures share: lettering, stars, flowers, soft glows.</summary>
internal static class Draw
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Text centred on <paramref name="x"/> (or starting there), with extra space between letters.</summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, SKTypeface face, float size, SKColor color, SKTextAlign align = SKTextAlign.Center, float spacing = 0f)
    {
        using var font = Font(face, size);
        using var paint = Fill(color);
        // Without extra spacing Skia aligns the whole string in one call; with it, letters are
        // placed one at a time, so the start has to be worked out first.
        if (spacing == 0f)
        {
            canvas.DrawText(text, x, y, align, font, paint);
            return;
        }

        var width = Measure(text, font, spacing);
        // Three letters 4 wide with spacing 1 measure 14; centred on x = 50 they start at 43, 48
        // and 53, and the last ends at 57.
        var start = align switch
        {
            SKTextAlign.Center => x - (width / 2f),
            SKTextAlign.Right => x - width,
            _ => x,
        };
        foreach (var letter in text.EnumerateRunes())
        {
            var s = letter.ToString();
            canvas.DrawText(s, start, y, SKTextAlign.Left, font, paint);
            start += font.MeasureText(s) + spacing;
        }
    }

    /// <summary>Lines of text broken at spaces to fit <paramref name="width"/>; returns the y below the last line.</summary>
    public static float Paragraph(SKCanvas canvas, string text, float x, float y, float width, SKTypeface face, float size, SKColor color, float leading = 1.35f, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = Font(face, size);
        using var paint = Fill(color);
        var line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // An empty line takes a word without measuring it, so a word wider than the column
            // gets a line of its own and sticks out.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                canvas.DrawText(line, AlignedX(x, width, align), y, align, font, paint);
                y += size * leading;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        // The loop draws a line only when the next word does not fit, so the last one is still
        // waiting here. Two lines at size 10 and leading 1.35 from y = 20 return 20 + 2 * 13.5 =
        // 47; empty text returns y unchanged.
        if (line.Length > 0)
        {
            canvas.DrawText(line, AlignedX(x, width, align), y, align, font, paint);
            y += size * leading;
        }

        return y;
    }

    /// <summary>
    /// A font whose advances are not rounded to whole units: the pictures are drawn in
    /// millimetres and scaled, so hinted advances would space the letters unevenly.
    /// </summary>
    public static SKFont Font(SKTypeface face, float size) => new(face, size)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    /// <summary>
    /// Must add up the way Text advances, or aligned text would shift. The gap goes between letters
    /// only, hence count - 1, and Max keeps empty text at 0. Runes keep a surrogate pair together
    /// as one letter.
    /// </summary>
    public static float Measure(string text, SKFont font, float spacing)
    {
        var width = 0f;
        var count = 0;
        foreach (var letter in text.EnumerateRunes())
        {
            width += font.MeasureText(letter.ToString());
            count++;
        }

        return width + (Math.Max(0, count - 1) * spacing);
    }

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float turn = -90f)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // Even corners lie on the outer circle and odd ones on the inner, 180 / points degrees
            // apart. Five points give ten corners 36 degrees apart, starting at -90, the top, as y
            // grows downward.
            var r = i % 2 == 0 ? outer : inner;
            var a = (turn + (i * 180f / points)) * MathF.PI / 180f;
            var p = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    /// <summary>A soft round glow: the colour fading out to nothing at <paramref name="radius"/>.</summary>
    public static void Glow(SKCanvas canvas, float cx, float cy, float radius, SKColor color)
    {
        // Fades to the same colour at zero alpha; fading to transparent black would darken the
        // rim.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    /// <summary>A flower seen from the front: petals round a centre.</summary>
    public static void Flower(SKCanvas canvas, float cx, float cy, float radius, int petals, SKColor petal, SKColor heart, float turn = 0f)
    {
        using var petalPaint = Fill(petal);
        using var edge = Stroke(petal.WithAlpha(255).Darker(0.25f), radius * 0.06f);
        for (var i = 0; i < petals; i++)
        {
            // Save and Restore keep the turns from adding up: petal i is turned by i * 360 /
            // petals from the start, so six petals stand 60 degrees apart. The oval is laid out
            // pointing up from the origin, which Translate puts at the flower's centre.
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.RotateDegrees(turn + (i * 360f / petals));
            var oval = new SKRect(-radius * 0.28f, -radius, radius * 0.28f, -radius * 0.15f);
            canvas.DrawOval(oval, petalPaint);
            canvas.DrawOval(oval, edge);
            canvas.Restore();
        }

        // Drawn over the petals to hide their inner ends: the heart reaches 0.28 of the radius,
        // and the petals begin at 0.15.
        using var heartPaint = Fill(heart);
        canvas.DrawCircle(cx, cy, radius * 0.28f, heartPaint);
        using var dots = Fill(heart.Darker(0.3f));
        for (var i = 0; i < 7; i++)
        {
            // 2.4 radians is about 137.5 degrees, so the seven dots spread round the heart without
            // landing on each other.
            var a = i * 2.4f;
            canvas.DrawCircle(cx + (MathF.Cos(a) * radius * 0.14f), cy + (MathF.Sin(a) * radius * 0.14f), radius * 0.035f, dots);
        }
    }

    /// <summary>
    /// x is the column's left edge, but DrawText wants the point that align refers to: a column
    /// from 10, 100 wide, gives 10, 60 or 110 for left, centre or right.
    /// </summary>
    private static float AlignedX(float x, float width, SKTextAlign align) => align switch
    {
        SKTextAlign.Center => x + (width / 2f),
        SKTextAlign.Right => x + width,
        _ => x,
    };

    /// <summary>The colour moved toward black by <paramref name="amount"/> (0 to 1).</summary>
    public static SKColor Darker(this SKColor c, float amount) => new(
        (byte)(c.Red * (1f - amount)),
        (byte)(c.Green * (1f - amount)),
        (byte)(c.Blue * (1f - amount)),
        c.Alpha);

    /// <summary>The colour moved toward white by <paramref name="amount"/> (0 to 1).</summary>
    public static SKColor Lighter(this SKColor c, float amount) => new(
        (byte)(c.Red + ((255 - c.Red) * amount)),
        (byte)(c.Green + ((255 - c.Green) * amount)),
        (byte)(c.Blue + ((255 - c.Blue) * amount)),
        c.Alpha);
}
