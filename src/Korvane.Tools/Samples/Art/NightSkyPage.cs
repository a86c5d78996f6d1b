/*
 * Paints one A4 page as a stack of opaque and translucent layers, in millimetres, on a canvas its
 * caller has already scaled. Draw runs the layers from back to front: sky, stars, chart,
 * constellations, meteor, moon, planet, frame and text, so moving a call changes what hides what.
 * The helpers keep no state between calls; they share the page size, two colours and hand-placed
 * coordinates, so a shape moved in one helper may need a matching move in another. Star positions
 * come from a generator with a constant seed, used in a fixed sequence.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>Page 1: a star chart round a ringed planet, for the ringed-planet augmentation.</summary>
internal sealed class NightSkyPage : PrintedPage
{
    private static readonly SKColor Cream = Art.Draw.Hex("#f6e7c1");
    private static readonly SKColor Gold = Art.Draw.Hex("#d9b45a");

    public override string TargetId => "page-night-sky";

    public override string Title => "The Night Sky";

    /// <summary>
    /// Picture.Png and PrintSheet.Pdf scale the canvas before calling this, so a picture 2100
    /// pixels wide gets 10 pixels per millimetre while the numbers here stay the same.
    /// </summary>
    public override void Draw(SKCanvas canvas)
    {
        // Has to come first, because its gradient fills the whole page and would paint over any
        // earlier layer.
        Sky(canvas);
        Stars(canvas, new SampleRandom(101));
        Chart(canvas);
        Constellations(canvas);
        ShootingStar(canvas, 62f, 106f, 42f, 24f);
        Moon(canvas, 170f, 62f, 13f);
        // Uses the same centre as Chart, so move both together. The outermost ring reaches about
        // 1.89 x 33 = 62 mm along its long axis and covers part of the chart there.
        RingedPlanet(canvas, 105f, 158f, 33f);
        Frame(canvas);
        Art.Draw.Text(canvas, "THE NIGHT SKY", Width / 2f, 33f, SampleFonts.SerifBold, 15f, Cream, spacing: 1.6f);
        Art.Draw.Text(canvas, "a star chart for curious eyes", Width / 2f, 42f, SampleFonts.Serif, 5.2f, Gold, spacing: 0.4f);
        Caption(canvas);
        Footer(canvas, 1, Cream.WithAlpha(170));
    }

    private static void Sky(SKCanvas canvas)
    {
        // The axis leans 40 mm to the right on its way down, which slants the colour bands. The
        // bottom right corner projects to about 1.08 on this axis, and Clamp holds the last colour
        // there.
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0),
            new SKPoint(40, Height),
            [Art.Draw.Hex("#070b2a"), Art.Draw.Hex("#16205c"), Art.Draw.Hex("#3b1d5e")],
            [0f, 0.55f, 1f],
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, Width, Height, paint);

        // Nebulae: wide soft clouds of colour behind everything.
        Art.Draw.Glow(canvas, 48f, 128f, 70f, Art.Draw.Hex("#c2399e").WithAlpha(70));
        Art.Draw.Glow(canvas, 170f, 215f, 85f, Art.Draw.Hex("#1fa4b8").WithAlpha(60));
        Art.Draw.Glow(canvas, 150f, 95f, 45f, Art.Draw.Hex("#6a4fd8").WithAlpha(70));
        Art.Draw.Glow(canvas, 30f, 250f, 50f, Art.Draw.Hex("#e0725a").WithAlpha(45));
    }

    private static void Stars(SKCanvas canvas, SampleRandom random)
    {
        SKColor[] tints = [SKColors.White, Art.Draw.Hex("#cfe0ff"), Art.Draw.Hex("#fff1c9"), Art.Draw.Hex("#ffd1dc")];

        // A band of faint dust across the page, like the galaxy seen edge on.
        for (var i = 0; i < 1400; i++)
        {
            // At t = 0 the band sits at (-10, 250) and at t = 1 at (220, 60), so it climbs from
            // lower left to upper right and runs off both sides without a visible end.
            var t = random.Next();
            // Adding three draws gathers the dust near the middle of the band and thins it
            // outwards; taking off 1.5 centres the sum on zero, for at most 39 mm either way.
            var spread = (random.Next() + random.Next() + random.Next() - 1.5f) * 26f;
            var x = -10f + (t * (Width + 20f));
            var y = 250f - (t * 190f) + spread;
            using var dust = Art.Draw.Fill(SKColors.White.WithAlpha((byte)random.Range(40, 140)));
            canvas.DrawCircle(x, y, random.Range(0.12f, 0.32f), dust);
        }

        for (var i = 0; i < 650; i++)
        {
            var x = random.Range(0f, Width);
            var y = random.Range(0f, Height);
            // About nine stars in ten are small; the rest start at 0.5 mm, leaving a gap between
            // the two sizes.
            var r = random.Next() < 0.9f ? random.Range(0.15f, 0.45f) : random.Range(0.5f, 0.9f);
            // 255 is the largest value the byte cast can hold, so the upper bound cannot be
            // raised.
            using var star = Art.Draw.Fill(random.Pick(tints).WithAlpha((byte)random.Range(150, 255)));
            canvas.DrawCircle(x, y, r, star);
        }

        // Bright stars with four long rays and a halo.
        for (var i = 0; i < 26; i++)
        {
            var x = random.Range(12f, Width - 12f);
            // Centres stay between 50 and 257 mm, below the title baselines at 33 and 42 and above
            // the footer at 285.5. Those that land under the caption box are dimmed by it later.
            var y = random.Range(50f, Height - 40f);
            var size = random.Range(1.6f, 3.6f);
            var tint = random.Pick(tints);
            Art.Draw.Glow(canvas, x, y, size * 2.2f, tint.WithAlpha(90));
            // An inner radius of 18 % of the outer one pinches the shape into thin rays.
            using var path = Art.Draw.Star(x, y, size, size * 0.18f, 4, random.Range(-90f, -45f));
            using var paint = Art.Draw.Fill(tint);
            canvas.DrawPath(path, paint);
        }
    }

    private static void Chart(SKCanvas canvas)
    {
        var centre = new SKPoint(105f, 158f);
        using var ring = Art.Draw.Stroke(Cream.WithAlpha(60), 0.3f);
        using var dashed = Art.Draw.Stroke(Cream.WithAlpha(80), 0.35f);
        // Dash lengths are in page units too: 1.6 mm drawn and 1.4 mm left open, repeating every 3
        // mm.
        dashed.PathEffect = SKPathEffect.CreateDash([1.6f, 1.4f], 0f);
        canvas.DrawCircle(centre, 46f, dashed);
        canvas.DrawCircle(centre, 62f, ring);
        canvas.DrawCircle(centre, 78f, dashed);
        for (var degrees = 0; degrees < 360; degrees += 15)
        {
            var a = degrees * MathF.PI / 180f;
            // Spokes at multiples of 45 degrees start at 40 mm, outside the 33 mm planet, and the
            // others at 58 mm. Both kinds end at 81 mm, 3 mm past the outer circle.
            var inner = degrees % 45 == 0 ? 40f : 58f;
            var from = new SKPoint(centre.X + (MathF.Cos(a) * inner), centre.Y + (MathF.Sin(a) * inner));
            var to = new SKPoint(centre.X + (MathF.Cos(a) * 81f), centre.Y + (MathF.Sin(a) * 81f));
            canvas.DrawLine(from, to, ring);
            if (degrees % 45 == 0)
            {
                // Radius 69 puts the number between the circles at 62 and 78 mm. The extra 1.2 mm
                // lowers the baseline so that the digits look centred on the spoke.
                var label = new SKPoint(centre.X + (MathF.Cos(a) * 69f), centre.Y + (MathF.Sin(a) * 69f) + 1.2f);
                // Drawing angles start at the right and run clockwise, because y grows downwards;
                // adding 90 makes them compass bearings. The right-hand spoke, 0, reads 90°, and
                // the top one, 270, wraps round to 0°.
                Art.Draw.Text(canvas, $"{(degrees + 90) % 360}°", label.X, label.Y, SampleFonts.Sans, 3f, Gold.WithAlpha(200));
            }
        }

        // Compass letters on the outer ring.
        string[] points = ["N", "E", "S", "W"];
        for (var i = 0; i < 4; i++)
        {
            // Starts at the top and goes clockwise, matching the order of the letters. S gets its
            // baseline at 158 + 86 + 2 = 246 mm, 1 mm above the caption box, so a larger radius
            // would collide with it.
            var a = (-90f + (i * 90f)) * MathF.PI / 180f;
            var x = centre.X + (MathF.Cos(a) * 86f);
            var y = centre.Y + (MathF.Sin(a) * 86f) + 2f;
            Art.Draw.Text(canvas, points[i], x, y, SampleFonts.SerifBold, 5.5f, Gold);
        }
    }

    private static void Constellations(SKCanvas canvas)
    {
        // The sixth point repeats the first to close the lantern's outline before the line goes on
        // to the last star. Caption mentions these three names in its text, so rename them there
        // as well.
        Constellation(canvas, "THE LANTERN", [new(30, 70), new(42, 62), new(55, 66), new(52, 80), new(38, 84), new(30, 70), new(22, 92)], new SKPoint(36, 97));
        Constellation(canvas, "THE HERON", [new(146, 96), new(158, 90), new(171, 95), new(184, 86), new(181, 108), new(191, 122)], new SKPoint(168, 130));
        Constellation(canvas, "THE CROWN", [new(16, 232), new(27, 222), new(39, 228), new(50, 218), new(60, 226), new(72, 220)], new SKPoint(38, 241));
    }

    private static void Constellation(SKCanvas canvas, string name, SKPoint[] stars, SKPoint label)
    {
        using var line = Art.Draw.Stroke(Art.Draw.Hex("#9fc4ff").WithAlpha(170), 0.4f);
        using var path = new SKPath();
        // Array order is drawing order: each star is joined to the next, and the open path leaves
        // the last one unconnected to the first.
        path.AddPoly(stars, close: false);
        canvas.DrawPath(path, line);
        using var dot = Art.Draw.Fill(SKColors.White);
        foreach (var s in stars)
        {
            Art.Draw.Glow(canvas, s.X, s.Y, 2.6f, Art.Draw.Hex("#9fc4ff").WithAlpha(140));
            canvas.DrawCircle(s, 0.9f, dot);
        }

        Art.Draw.Text(canvas, name, label.X, label.Y, SampleFonts.Sans, 3.1f, Art.Draw.Hex("#bcd5ff"), spacing: 0.7f);
    }

    /// <summary>
    /// The height dy is subtracted, so a positive value flies upwards: the call in Draw runs from
    /// (62, 106) to (104, 82). The gradient follows the same two points, fading in from a clear
    /// tail to a white head.
    /// </summary>
    private static void ShootingStar(SKCanvas canvas, float x, float y, float dx, float dy)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x + dx, y - dy), [SKColors.White.WithAlpha(0), SKColors.White], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.8f, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(x, y, x + dx, y - dy, paint);
        Art.Draw.Glow(canvas, x + dx, y - dy, 3f, SKColors.White.WithAlpha(200));
    }

    private static void Moon(SKCanvas canvas, float cx, float cy, float r)
    {
        Art.Draw.Glow(canvas, cx, cy, r * 2.2f, Art.Draw.Hex("#fff2c8").WithAlpha(70));
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        using var bite = new SKPath();
        bite.AddCircle(cx + (r * 0.55f), cy - (r * 0.25f), r * 0.92f);
        // Cutting the bite out of the path, instead of painting a dark disc over the moon, lets
        // the sky and the halo show through the gap.
        using var crescent = disc.Op(bite, SKPathOp.Difference);
        using var paint = Art.Draw.Fill(Art.Draw.Hex("#fbeec4"));
        canvas.DrawPath(crescent, paint);
        using var crater = Art.Draw.Fill(Art.Draw.Hex("#e2cf98"));
        // The craters sit left of centre to land on the crescent. This one is about 1.2 r from the
        // middle of the bite, whose radius is 0.92 r.
        canvas.DrawCircle(cx - (r * 0.6f), cy + (r * 0.1f), r * 0.13f, crater);
        canvas.DrawCircle(cx - (r * 0.35f), cy + (r * 0.55f), r * 0.09f, crater);
        canvas.DrawCircle(cx - (r * 0.5f), cy - (r * 0.45f), r * 0.07f, crater);
    }

    /// <summary>The planet with its ring drawn in two halves, so the ring passes behind and in front.</summary>
    internal static void RingedPlanet(SKCanvas canvas, float cx, float cy, float r)
    {
        // Bands and both ring halves share this angle, so they stay parallel; a negative value
        // lifts the right-hand side.
        const float Tilt = -14f;
        Art.Draw.Glow(canvas, cx, cy, r * 1.9f, Art.Draw.Hex("#ffcf7a").WithAlpha(60));
        RingHalf(canvas, cx, cy, r, Tilt, back: true);

        canvas.Save();
        // Built in page coordinates before the canvas is moved, which is why the same path can
        // clip again after the Restore below.
        using var clip = new SKPath();
        clip.AddCircle(cx, cy, r);
        canvas.ClipPath(clip, antialias: true);
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(Tilt);
        SKColor[] bands = [Art.Draw.Hex("#f3d59b"), Art.Draw.Hex("#d99a5b"), Art.Draw.Hex("#f7e6c4"), Art.Draw.Hex("#c97d4a"), Art.Draw.Hex("#ecc27f"), Art.Draw.Hex("#b86a3c"), Art.Draw.Hex("#f3d59b")];
        var step = (2f * r) / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            // Each band is filled from its wavy top down past the bottom of the globe, and the
            // next one paints over the surplus. That leaves no seams between bands, but they must
            // be drawn from top to bottom.
            using var band = new SKPath();
            var top = -r + (i * step);
            band.MoveTo(-r * 1.2f, top);
            for (var x = -r * 1.2f; x <= r * 1.2f; x += r / 8f)
            {
                // Adding i shifts each wave by one radian, so neighbouring edges do not run in
                // parallel. The swing is 3 % of r, about 1 mm here.
                band.LineTo(x, top + (MathF.Sin((x / r * 5f) + i) * r * 0.03f));
            }

            band.LineTo(r * 1.2f, r * 1.3f);
            band.LineTo(-r * 1.2f, r * 1.3f);
            band.Close();
            using var paint = Art.Draw.Fill(bands[i]);
            canvas.DrawPath(band, paint);
        }

        // A storm spot, then light from the upper left and night on the lower right.
        using var storm = Art.Draw.Fill(Art.Draw.Hex("#a8532d"));
        canvas.DrawOval(new SKRect(r * 0.15f, r * 0.18f, r * 0.55f, r * 0.38f), storm);
        // Drops the tilt as well as the clip, so that the light below is placed relative to the
        // page and not to the tilted globe.
        canvas.Restore();

        canvas.Save();
        canvas.ClipPath(clip, antialias: true);
        // The far edge of the globe lies about 1.67 r from the light's centre, or 0.8 of the
        // gradient, so the night side reaches an alpha of roughly 126 and not the full 200.
        using var light = SKShader.CreateRadialGradient(
            new SKPoint(cx - (r * 0.45f), cy - (r * 0.5f)),
            r * 2.1f,
            [SKColors.White.WithAlpha(70), SKColors.Transparent, Art.Draw.Hex("#1a0b2e").WithAlpha(200)],
            [0f, 0.45f, 1f],
            SKShaderTileMode.Clamp);
        using var shade = new SKPaint { Shader = light, IsAntialias = true };
        canvas.DrawCircle(cx, cy, r, shade);
        canvas.Restore();

        RingHalf(canvas, cx, cy, r, Tilt, back: false);
    }

    private static void RingHalf(SKCanvas canvas, float cx, float cy, float r, float tilt, bool back)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(tilt);
        // The clip is set after the rotation, so the cut follows the ring's long axis. The part
        // above it counts as behind the globe, the part below as in front.
        canvas.ClipRect(back ? new SKRect(-r * 3f, -r * 3f, r * 3f, 0f) : new SKRect(-r * 3f, 0f, r * 3f, r * 3f));
        (float Radius, float Width, string Color)[] rings = [(1.35f, 0.10f, "#e9cf9c"), (1.52f, 0.16f, "#c89a64"), (1.72f, 0.12f, "#f2dfb6"), (1.86f, 0.05f, "#a77d50")];
        foreach (var (radius, width, color) in rings)
        {
            // The casts are needed because a conditional between two int constants is an int,
            // which does not convert to byte by itself. The far half is fainter to look more
            // distant.
            using var paint = Art.Draw.Stroke(Art.Draw.Hex(color).WithAlpha(back ? (byte)170 : (byte)235), width * r);
            // Flattening the height to 0.28 of the width makes a circle seen at a slant: the
            // outermost ring is about 61 mm by 17 mm from its centre for r = 33.
            canvas.DrawOval(new SKRect(-radius * r, -radius * r * 0.28f, radius * r, radius * r * 0.28f), paint);
        }

        canvas.Restore();
    }

    private static void Frame(SKCanvas canvas)
    {
        using var outer = Art.Draw.Stroke(Gold, 0.9f);
        using var inner = Art.Draw.Stroke(Gold.WithAlpha(150), 0.3f);
        canvas.DrawRoundRect(new SKRect(6f, 6f, Width - 6f, Height - 6f), 3f, 3f, outer);
        canvas.DrawRoundRect(new SKRect(8.5f, 8.5f, Width - 8.5f, Height - 8.5f), 2f, 2f, inner);
        using var corner = Art.Draw.Fill(Gold);
        // The stars are centred on the square corners of the outer frame and drawn after it, which
        // hides its rounded corners.
        foreach (var (x, y) in new[] { (6f, 6f), (Width - 6f, 6f), (6f, Height - 6f), (Width - 6f, Height - 6f) })
        {
            using var star = Art.Draw.Star(x, y, 3.2f, 1.1f, 4);
            canvas.DrawPath(star, corner);
        }
    }

    private static void Caption(SKCanvas canvas)
    {
        var box = new SKRect(22f, 247f, Width - 22f, 280f);
        using var back = Art.Draw.Fill(Art.Draw.Hex("#0a0f2e").WithAlpha(200));
        using var edge = Art.Draw.Stroke(Gold.WithAlpha(200), 0.4f);
        canvas.DrawRoundRect(box, 3f, 3f, back);
        canvas.DrawRoundRect(box, 3f, 3f, edge);
        Art.Draw.Text(canvas, "HOLD YOUR CAMERA OVER THIS PAGE", box.MidX, box.Top + 8f, SampleFonts.SansBold, 4.2f, Gold, spacing: 0.5f);
        // Takes the left edge and the width, even though the text is centred: 8 mm of padding on
        // each side leaves 166 - 16 = 150 mm for the lines.
        Art.Draw.Paragraph(
            canvas,
            "The ringed planet rises from the paper with its small moon close by. Then find the Lantern, the Heron and the Crown on the chart.",
            box.Left + 8f,
            box.Top + 16f,
            box.Width - 16f,
            SampleFonts.Serif,
            3.9f,
            Cream,
            align: SKTextAlign.Center);
    }
}
