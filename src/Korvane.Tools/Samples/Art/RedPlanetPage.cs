/*
 * Paints a printed field-guide page in millimetres, from the back layer to the front: speckled
 * paper, banner, a dark window of stars, the globe with two moonlets, then labels, fact cards and
 * a strip of orbits. Draw sets the order and hands each randomised layer its own seeded generator.
 * The helpers share no changing state, but their coordinates depend on each other: the callouts
 * point at places that Globe works out from its centre and radius, and the lower blocks are
 * stacked to fit between the window and the footer.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>Page 2: a field-guide page about a red, dusty planet, for the red-planet augmentation.</summary>
internal sealed class RedPlanetPage : PrintedPage
{
    private static readonly SKColor Paper = Art.Draw.Hex("#f6e6c9");
    private static readonly SKColor Rust = Art.Draw.Hex("#8a2d17");
    private static readonly SKColor Ink = Art.Draw.Hex("#3b1d14");

    public override string TargetId => "page-red-planet";

    public override string Title => "The Red Planet";

    public override void Draw(SKCanvas canvas)
    {
        // Separate seeds keep the layers independent: adding specks here does not move a star or a
        // crater.
        PaperGrain(canvas, new SampleRandom(202));
        Banner(canvas);
        Starfield(canvas, new SampleRandom(203));
        // The centre (105, 122) is also the middle of the window drawn by Starfield, and the
        // callout targets are worked out for this centre and radius.
        Globe(canvas, new SampleRandom(204), 105f, 122f, 50f);
        Moonlet(canvas, 178f, 80f, 7f, 20f);
        Moonlet(canvas, 30f, 166f, 5f, -35f);
        Callouts(canvas);
        Facts(canvas);
        Orbits(canvas);
        // Comes after the banner, which shares the 7 mm margin, so the line lies on top of the
        // banner's edges.
        using var frame = Art.Draw.Stroke(Rust, 0.8f);
        canvas.DrawRect(new SKRect(7f, 7f, Width - 7f, Height - 7f), frame);
        Footer(canvas, 2, Rust);
    }

    private static void PaperGrain(SKCanvas canvas, SampleRandom random)
    {
        using var paper = Art.Draw.Fill(Paper);
        canvas.DrawRect(0, 0, Width, Height, paper);
        for (var i = 0; i < 2500; i++)
        {
            var tone = random.Next() < 0.5f ? Art.Draw.Hex("#c9a777") : SKColors.White;
            using var speck = Art.Draw.Fill(tone.WithAlpha((byte)random.Range(40, 110)));
            // Arguments are evaluated from left to right, so each speck takes x, y and then radius
            // from the generator; reordering them changes the whole pattern.
            canvas.DrawCircle(random.Range(0, Width), random.Range(0, Height), random.Range(0.1f, 0.35f), speck);
        }

        Art.Draw.Glow(canvas, Width / 2f, 125f, 110f, Art.Draw.Hex("#f0b774").WithAlpha(90));
    }

    private static void Banner(SKCanvas canvas)
    {
        var band = new SKRect(7f, 7f, Width - 7f, 48f);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom), [Art.Draw.Hex("#5c1a0c"), Rust], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(band, paint);
        using var stripe = Art.Draw.Fill(Art.Draw.Hex("#e8a23a"));
        // The stripes continue downwards from the band, to 49.6 and 50.6 mm, leaving a little over
        // 9 mm of paper before the star window at 60.
        canvas.DrawRect(new SKRect(band.Left, band.Bottom, band.Right, band.Bottom + 1.6f), stripe);
        using var teal = Art.Draw.Fill(Art.Draw.Hex("#2e8c87"));
        canvas.DrawRect(new SKRect(band.Left, band.Bottom + 1.6f, band.Right, band.Bottom + 2.6f), teal);
        Art.Draw.Text(canvas, "THE RED PLANET", Width / 2f, 30f, SampleFonts.SerifBold, 14f, Paper, spacing: 1.4f);
        Art.Draw.Text(canvas, "A FIELD GUIDE TO A DUSTY WORLD", Width / 2f, 40.5f, SampleFonts.Sans, 4f, Art.Draw.Hex("#f2c58a"), spacing: 1.1f);
    }

    private static void Starfield(SKCanvas canvas, SampleRandom random)
    {
        // A dark window of sky behind the globe, with its own stars.
        var window = new SKRect(12f, 60f, Width - 12f, 184f);
        // The window's corners are about 112 mm from its middle, just past the 110 mm radius, so
        // Clamp fills them with the darker colour.
        using var sky = SKShader.CreateRadialGradient(new SKPoint(window.MidX, window.MidY), 110f, [Art.Draw.Hex("#2a1630"), Art.Draw.Hex("#120a1c")], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sky, IsAntialias = true };
        canvas.DrawRoundRect(window, 6f, 6f, paint);
        canvas.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(window, 6f, 6f);
        // Star centres may fall right on the border or in the cut-off corners; the clip stops them
        // from spilling onto the paper.
        canvas.ClipPath(clip, antialias: true);
        for (var i = 0; i < 260; i++)
        {
            using var star = Art.Draw.Fill(SKColors.White.WithAlpha((byte)random.Range(120, 255)));
            canvas.DrawCircle(random.Range(window.Left, window.Right), random.Range(window.Top, window.Bottom), random.Range(0.15f, 0.6f), star);
        }

        // The clip has to go before the border is drawn, or it would cut away the outer half of
        // that line.
        canvas.Restore();
        using var edge = Art.Draw.Stroke(Art.Draw.Hex("#e8a23a"), 0.7f);
        canvas.DrawRoundRect(window, 6f, 6f, edge);
    }

    /// <summary>The globe: rusty plains, dark lowlands, craters, a canyon, a volcano and an ice cap.</summary>
    internal static void Globe(SKCanvas canvas, SampleRandom random, float cx, float cy, float r)
    {
        // Drawn before the clip is set, because the halo reaches 1.35 r and would otherwise be cut
        // off at the edge of the disc.
        Art.Draw.Glow(canvas, cx, cy, r * 1.35f, Art.Draw.Hex("#ff7a3d").WithAlpha(90));
        using var disc = new SKPath();
        disc.AddCircle(cx, cy, r);
        canvas.Save();
        // Stays in force until the last Restore. Blotches, craters and the ice cap are placed
        // loosely and rely on it to trim what crosses the edge.
        canvas.ClipPath(disc, antialias: true);
        using var baseShader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r), [Art.Draw.Hex("#e0703a"), Art.Draw.Hex("#c4482a"), Art.Draw.Hex("#d8683a")], SKShaderTileMode.Clamp);
        using var basePaint = new SKPaint { Shader = baseShader };
        canvas.DrawCircle(cx, cy, r, basePaint);

        // Lowlands: overlapping dark blotches.
        for (var i = 0; i < 14; i++)
        {
            using var low = Art.Draw.Fill(Art.Draw.Hex("#7e2a1a").WithAlpha((byte)random.Range(60, 130)));
            var x = cx + random.Range(-r, r);
            var y = cy + random.Range(-r * 0.5f, r * 0.8f);
            // Each side gets its own random offset, so a blotch is 8 to 28 mm wide and 4 to 14 mm
            // high and is rarely centred on (x, y). These sizes, like those of the craters and the
            // volcano, are in millimetres and do not grow with r.
            canvas.DrawOval(new SKRect(x - random.Range(4, 14), y - random.Range(2, 7), x + random.Range(4, 14), y + random.Range(2, 7)), low);
        }

        // The canyon: a long dark scar with a bright rim.
        using var canyon = new SKPath();
        canyon.MoveTo(cx - (r * 0.75f), cy + (r * 0.05f));
        // One control point lies above the line and the other below it, which bends the canyon
        // into a shallow S.
        canyon.CubicTo(cx - (r * 0.3f), cy - (r * 0.12f), cx + (r * 0.1f), cy + (r * 0.2f), cx + (r * 0.62f), cy + (r * 0.02f));
        using var canyonPaint = Art.Draw.Stroke(Art.Draw.Hex("#5a1a10"), r * 0.07f);
        using var rimPaint = Art.Draw.Stroke(Art.Draw.Hex("#f39a5e"), r * 0.02f);
        canvas.DrawPath(canyon, canyonPaint);
        canvas.Save();
        // The shift is half the canyon's width plus half the rim's, 0.035 r + 0.01 r, so the
        // bright line rests exactly along the upper edge. The inner Save and Restore undo this
        // shift but keep the globe's clip.
        canvas.Translate(0, -r * 0.045f);
        canvas.DrawPath(canyon, rimPaint);
        canvas.Restore();

        // Craters: a shadow crescent and a lit rim each.
        for (var i = 0; i < 22; i++)
        {
            var x = cx + random.Range(-r * 0.9f, r * 0.9f);
            var y = cy + random.Range(-r * 0.7f, r * 0.9f);
            var size = random.Range(1.2f, 4.5f);
            using var shadow = Art.Draw.Fill(Art.Draw.Hex("#6d2414").WithAlpha(200));
            using var lit = Art.Draw.Stroke(Art.Draw.Hex("#f6b07a").WithAlpha(220), size * 0.22f);
            canvas.DrawCircle(x, y, size, shadow);
            // Angles run clockwise from the right, so the arc goes from the lower left, over the
            // left side, to just past the top. That puts the lit rim on the side facing the light.
            canvas.DrawArc(new SKRect(x - size, y - size, x + size, y + size), 120f, 160f, false, lit);
        }

        // The great volcano: rings round a summit pit.
        var vx = cx - (r * 0.42f);
        var vy = cy - (r * 0.38f);
        // Ordered from largest to smallest, as each disc covers the middle of the one before; the
        // other way round, only the largest would show. For the globe on this page the centre is
        // (84, 103), the point the volcano callout uses.
        foreach (var (radius, color) in new[] { (9f, "#b8452a"), (6.5f, "#d86a3e"), (4f, "#ee9058"), (1.8f, "#6d2414") })
        {
            using var ring = Art.Draw.Fill(Art.Draw.Hex(color));
            canvas.DrawCircle(vx, vy, radius, ring);
        }

        // The polar cap.
        using var ice = Art.Draw.Fill(Art.Draw.Hex("#fbf6ee"));
        // The top of the oval rises 0.08 r above the globe and is clipped, so the cap follows the
        // planet's outline.
        canvas.DrawOval(new SKRect(cx - (r * 0.42f), cy - (r * 1.08f), cx + (r * 0.36f), cy - (r * 0.78f)), ice);
        using var iceEdge = Art.Draw.Fill(Art.Draw.Hex("#e5d9cf"));
        canvas.DrawOval(new SKRect(cx - (r * 0.2f), cy - (r * 0.86f), cx + (r * 0.05f), cy - (r * 0.79f)), iceEdge);

        // Day on the upper left, night on the lower right.
        using var light = SKShader.CreateRadialGradient(
            new SKPoint(cx - (r * 0.4f), cy - (r * 0.45f)),
            r * 2f,
            [SKColors.White.WithAlpha(60), SKColors.Transparent, Art.Draw.Hex("#1c0a10").WithAlpha(210)],
            [0f, 0.45f, 1f],
            SKShaderTileMode.Clamp);
        using var shade = new SKPaint { Shader = light, IsAntialias = true };
        // Laid over the finished surface so that craters, canyon and ice darken together. The
        // gradient is clear at 0.45 of its radius, which is 0.9 r from the light's centre, and
        // darkens beyond that.
        canvas.DrawCircle(cx, cy, r, shade);
        canvas.Restore();
    }

    private static void Moonlet(SKCanvas canvas, float cx, float cy, float r, float turn)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        // The shape is defined around the origin, so moving first and then turning spins it about
        // its own centre, pits included.
        canvas.RotateDegrees(turn);
        using var body = new SKPath();
        body.MoveTo(-r, 0);
        // The first curve crosses the top from left to right and the second comes back underneath
        // to (-0.6 r, 0.6 r); Close adds a short straight side. The uneven control points give the
        // lumpy outline.
        body.CubicTo(-r, -r * 0.8f, r * 0.3f, -r * 0.9f, r, -r * 0.2f);
        body.CubicTo(r * 1.2f, r * 0.5f, 0, r * 0.9f, -r * 0.6f, r * 0.6f);
        body.Close();
        using var paint = Art.Draw.Fill(Art.Draw.Hex("#a89886"));
        canvas.DrawPath(body, paint);
        using var pit = Art.Draw.Fill(Art.Draw.Hex("#6f6356"));
        canvas.DrawCircle(-r * 0.3f, -r * 0.1f, r * 0.22f, pit);
        canvas.DrawCircle(r * 0.35f, r * 0.2f, r * 0.14f, pit);
        canvas.Restore();
    }

    private static void Callouts(SKCanvas canvas)
    {
        // Targets are fixed page positions on the globe's features, not computed from them, so
        // changing the globe's centre or radius means setting these again.
        Callout(canvas, new SKPoint(92f, 78f), new SKPoint(50f, 72f), "POLAR ICE", SKTextAlign.Right);
        Callout(canvas, new SKPoint(84f, 103f), new SKPoint(50f, 112f), "GREAT VOLCANO", SKTextAlign.Right);
        Callout(canvas, new SKPoint(128f, 124f), new SKPoint(162f, 118f), "LONG CANYON", SKTextAlign.Left);
        Callout(canvas, new SKPoint(118f, 150f), new SKPoint(162f, 158f), "DUST PLAINS", SKTextAlign.Left);
    }

    private static void Callout(SKCanvas canvas, SKPoint at, SKPoint label, string text, SKTextAlign align)
    {
        using var line = Art.Draw.Stroke(Art.Draw.Hex("#f7d9a8"), 0.35f);
        canvas.DrawLine(at, label, line);
        using var dot = Art.Draw.Fill(Art.Draw.Hex("#f7d9a8"));
        canvas.DrawCircle(at, 0.9f, dot);
        // Keeps 1.5 mm between the line's end and the text. Right-aligned text ends at 50 - 1.5 =
        // 48.5 mm, while any other alignment is placed to the right of the label point.
        var x = align == SKTextAlign.Right ? label.X - 1.5f : label.X + 1.5f;
        Art.Draw.Text(canvas, text, x, label.Y + 1.1f, SampleFonts.SansBold, 3f, Art.Draw.Hex("#f7d9a8"), align, 0.4f);
    }

    private static void Facts(SKCanvas canvas)
    {
        (string Label, string Value, string Note, string Accent)[] facts =
        [
            ("A DAY LASTS", "24 h 37 min", "a little longer than ours", "#2e8c87"),
            ("MOONS", "2", "small and lumpy", "#c0602f"),
            ("TALLEST PEAK", "about 22 km", "two and a half times our highest", "#6b4c9a"),
            ("COLDEST NIGHT", "-125 °C", "summer noon can reach 20 °C", "#2f6fa8"),
        ];
        for (var i = 0; i < facts.Length; i++)
        {
            var column = i % 2;
            var row = i / 2;
            // Cards are 83 by 23 mm with 4 mm between them. For i = 3, column 1 and row 1 give a
            // card from (107, 219) to (190, 242). A fifth entry would start a row at 246 mm and
            // run into the text of Orbits at 251.
            var card = new SKRect(20f + (column * 87f), 192f + (row * 27f), 103f + (column * 87f), 215f + (row * 27f));
            var accent = Art.Draw.Hex(facts[i].Accent);
            using var back = Art.Draw.Fill(SKColors.White.WithAlpha(210));
            using var edge = Art.Draw.Stroke(accent, 0.5f);
            canvas.DrawRoundRect(card, 2.5f, 2.5f, back);
            canvas.DrawRoundRect(card, 2.5f, 2.5f, edge);
            using var tab = Art.Draw.Fill(accent);
            // Drawn after the outline, so the coloured tab covers the card's left border.
            canvas.DrawRoundRect(new SKRect(card.Left, card.Top, card.Left + 4f, card.Bottom), 2f, 2f, tab);
            Art.Draw.Text(canvas, facts[i].Label, card.Left + 8f, card.Top + 6.5f, SampleFonts.SansBold, 3.2f, accent, SKTextAlign.Left, 0.5f);
            Art.Draw.Text(canvas, facts[i].Value, card.Left + 8f, card.Top + 14.5f, SampleFonts.SerifBold, 6.5f, Ink, SKTextAlign.Left);
            Art.Draw.Text(canvas, facts[i].Note, card.Left + 8f, card.Top + 20f, SampleFonts.Serif, 3f, Ink.WithAlpha(190), SKTextAlign.Left);
        }
    }

    private static void Orbits(SKCanvas canvas)
    {
        Art.Draw.Text(canvas, "Hold your camera over the globe: the red planet floats up from the page.", Width / 2f, 251f, SampleFonts.Serif, 3.8f, Ink);
        var sun = new SKPoint(20f, 270f);
        canvas.Save();
        // Cuts the orbit circles, up to 146 mm in radius, down to short arcs in a strip 26 mm
        // high. It starts below the sentence above and ends before the footer, and the sides stay
        // 1 mm inside the frame.
        canvas.ClipRect(new SKRect(8f, 255f, Width - 8f, 281f));
        using var sunPaint = Art.Draw.Fill(Art.Draw.Hex("#f4b33d"));
        Art.Draw.Glow(canvas, sun.X, sun.Y, 15f, Art.Draw.Hex("#f4b33d").WithAlpha(150));
        canvas.DrawCircle(sun, 7f, sunPaint);
        using var ray = Art.Draw.Stroke(Art.Draw.Hex("#f4b33d"), 0.6f);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            // Rays run from 8.5 to 11 mm, which leaves a 1.5 mm gap round the 7 mm sun and keeps
            // them clear of the first orbit at 20 mm.
            canvas.DrawLine(sun.X + (MathF.Cos(a) * 8.5f), sun.Y + (MathF.Sin(a) * 8.5f), sun.X + (MathF.Cos(a) * 11f), sun.Y + (MathF.Sin(a) * 11f), ray);
        }

        (float Distance, float Size, string Color)[] planets = [(20f, 1.6f, "#9c8f86"), (34f, 2.4f, "#e3c27a"), (50f, 2.6f, "#3f7fc4"), (70f, 2.4f, "#c4482a"), (108f, 5f, "#d8a466"), (146f, 4.2f, "#e6cf98")];
        using var orbit = Art.Draw.Stroke(Ink.WithAlpha(120), 0.3f);
        orbit.PathEffect = SKPathEffect.CreateDash([1.2f, 1f], 0f);
        for (var i = 0; i < planets.Length; i++)
        {
            var (d, size, color) = planets[i];
            canvas.DrawCircle(sun, d, orbit);
            // Planets alternate 2.5 degrees below and above the sun's level, since a positive
            // angle points down. The offset grows with distance: the fifth sits about 4.7 mm low,
            // and with its 5 mm radius ends near 279.7, just inside the strip's lower edge at 281.
            var a = (i % 2 == 0 ? 2.5f : -2.5f) * MathF.PI / 180f;
            var p = new SKPoint(sun.X + (MathF.Cos(a) * d), sun.Y + (MathF.Sin(a) * d));
            using var planet = Art.Draw.Fill(Art.Draw.Hex(color));
            canvas.DrawCircle(p, size, planet);
            // Index 3 is the fourth planet, so the mark and its label depend on the order of the
            // array. Here p is about (89.9, 266.9), and the text starts 6 mm to the right, clear
            // of the 4.4 mm ring.
            if (i == 3)
            {
                using var mark = Art.Draw.Stroke(Rust, 0.5f);
                canvas.DrawCircle(p, size + 2f, mark);
                Art.Draw.Text(canvas, "FOURTH FROM THE SUN", p.X + 6f, p.Y - 3.5f, SampleFonts.SansBold, 3f, Rust, SKTextAlign.Left, 0.4f);
            }
        }

        canvas.Restore();
    }
}
