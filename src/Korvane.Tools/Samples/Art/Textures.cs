/*
 * Paints the surface pictures for the models in code and returns each as the bytes Picture.Png
 * produces from a drawing callback. Each method stands alone: it fills the ground or bands first
 * and lays the finer detail over them. Each callback also creates its own generator with its own
 * seed, so a picture repeats exactly and editing one leaves the others as they were.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>The pictures the packages' models are painted with.</summary>
internal static class Textures
{
    /// <summary>
    /// Cloud bands of the planet, wrapped round it (longitude across, latitude down). Kept pale
    /// and nearly grey, so the colour the data gives the surface material tints it.
    /// </summary>
    public static byte[] PlanetBands() => Picture.Png(512, 256, 512, canvas =>
    {
        var random = new SampleRandom(401);
        float[] tones = [0.97f, 0.82f, 0.93f, 0.74f, 0.9f, 0.68f, 0.95f, 0.8f, 0.88f, 0.72f, 0.96f];
        // Eleven tones share the height, about 23.3 units each; adding a tone narrows the bands
        // and needs no other change.
        var step = 256f / tones.Length;
        for (var i = 0; i < tones.Length; i++)
        {
            using var band = new SKPath();
            var top = i * step;
            band.MoveTo(0, top);
            // Steps of 8 land exactly on 512, so the last point has the same height as the first:
            // three whole waves bring the sine back to its value at x = 0. Adding i shifts the
            // phase, so neighbouring edges do not run parallel.
            for (var x = 0f; x <= 512f; x += 8f)
            {
                // Whole waves across the width, so the seam where the picture wraps round does not show.
                band.LineTo(x, top + (MathF.Sin((x / 512f * MathF.Tau * 3f) + i) * 3.5f));
            }

            // Each band is filled down to the bottom edge, not just to the next band. The next one
            // paints over the surplus, so no gap can open between two differently waved edges.
            band.LineTo(512, 256);
            band.LineTo(0, 256);
            band.Close();
            var v = (byte)(tones[i] * 255f);
            // Takes a little off green and more off blue for a faintly warm grey: tone 0.97 gives
            // 247, 239, 227.
            using var paint = Draw.Fill(new SKColor(v, (byte)(v * 0.97f), (byte)(v * 0.92f)));
            canvas.DrawPath(band, paint);
        }

        for (var i = 0; i < 180; i++)
        {
            var x = random.Range(0, 512);
            var y = random.Range(0, 256);
            // Arguments are evaluated from left to right, so opacity takes its random number
            // before width; swapping them would change the streaks.
            using var streak = Draw.Stroke(SKColors.White.WithAlpha((byte)random.Range(30, 90)), random.Range(0.6f, 2f));
            canvas.DrawLine(x, y, x + random.Range(10, 40), y + random.Range(-1, 1), streak);
        }

        using var storm = Draw.Fill(new SKColor(150, 120, 110));
        canvas.DrawOval(new SKRect(300, 150, 350, 172), storm);
        using var eye = Draw.Fill(new SKColor(185, 160, 150));
        // Shares its centre, (325, 161), with the larger oval beneath, so the two read as one
        // storm.
        canvas.DrawOval(new SKRect(312, 155, 338, 167), eye);
    });

    /// <summary>The ring, from its inner edge (left) to its outer edge (right): bands of dust with gaps.</summary>
    public static byte[] Ring() => Picture.Png(256, 16, 256, canvas =>
    {
        (float From, float To, string Color, byte Alpha)[] bands =
        [
            (0, 40, "#d9c49e", 120), (40, 46, "#000000", 0), (46, 110, "#e8d2a6", 220), (110, 128, "#b48a5a", 200),
            (128, 134, "#000000", 0), (134, 200, "#f2e2bf", 240), (200, 214, "#a0784e", 180), (214, 256, "#e1cca3", 110),
        ];
        // The bands must meet end to end from 0 to 256, as an uncovered stretch would show as a
        // gap. Intended gaps, such as 40 to 46, have alpha 0, which leaves the transparent picture
        // untouched.
        foreach (var (from, to, color, alpha) in bands)
        {
            using var paint = Draw.Fill(Draw.Hex(color).WithAlpha(alpha));
            canvas.DrawRect(new SKRect(from, 0, to, 16), paint);
        }

        var random = new SampleRandom(402);
        for (var i = 0; i < 60; i++)
        {
            var x = random.Range(0, 256);
            using var line = Draw.Stroke(SKColors.White.WithAlpha((byte)random.Range(20, 70)), random.Range(0.4f, 1.2f));
            // Lines run the full height, so the picture changes only from left to right, that is,
            // from the ring's inner edge to its outer one.
            canvas.DrawLine(x, 0, x, 16, line);
        }
    }, opaque: false);

    public static byte[] MoonSurface() => Picture.Png(256, 128, 256, canvas =>
    {
        using var ground = Draw.Fill(Draw.Hex("#b9b3aa"));
        canvas.DrawRect(0, 0, 256, 128, ground);
        var random = new SampleRandom(403);
        for (var i = 0; i < 70; i++)
        {
            var x = random.Range(0, 256);
            // Keeps crater centres at least 8 units from the top and bottom edges, where a pit
            // would otherwise be cut in half.
            var y = random.Range(8, 120);
            var r = random.Range(1.5f, 9f);
            using var pit = Draw.Fill(Draw.Hex("#8d877e"));
            using var rim = Draw.Stroke(Draw.Hex("#d8d2c8"), r * 0.25f);
            canvas.DrawCircle(x, y, r, pit);
            // From 160 degrees, 140 degrees clockwise goes over the left and top of the pit, so
            // the pale rim looks lit from the upper left. Its width grows with the pit: radius 8
            // gives 2.
            canvas.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 160f, 140f, false, rim);
        }
    });

    public static byte[] Grass() => Picture.Png(256, 256, 256, canvas =>
    {
        using var ground = Draw.Fill(Draw.Hex("#4c9e3f"));
        canvas.DrawRect(0, 0, 256, 256, ground);
        var random = new SampleRandom(404);
        SKColor[] greens = [Draw.Hex("#3a8a34"), Draw.Hex("#5fb34a"), Draw.Hex("#77c45a"), Draw.Hex("#2f7a2e")];
        for (var i = 0; i < 1600; i++)
        {
            var x = random.Range(0, 256);
            var y = random.Range(0, 256);
            using var blade = Draw.Stroke(random.Pick(greens), random.Range(0.8f, 1.8f));
            canvas.DrawLine(x, y, x + random.Range(-3, 3), y - random.Range(4, 10), blade);
        }

        // Flowers follow the blades so that none is buried, alternating white and yellow. Their
        // centres stay 6 units inside the edges, more than the largest size of 4.
        for (var i = 0; i < 40; i++)
        {
            Draw.Flower(canvas, random.Range(6, 250), random.Range(6, 250), random.Range(2.5f, 4f), 5, i % 2 == 0 ? SKColors.White : Draw.Hex("#ffd23f"), Draw.Hex("#ffb000"), random.Range(0, 72));
        }
    });

    /// <summary>The face of the signpost's board.</summary>
    public static byte[] Sign() => Picture.Png(512, 256, 512, canvas =>
    {
        using var wood = Draw.Fill(Draw.Hex("#a8703f"));
        canvas.DrawRect(0, 0, 512, 256, wood);
        var random = new SampleRandom(405);
        for (var i = 0; i < 40; i++)
        {
            var y = random.Range(0, 256);
            using var grain = Draw.Stroke(Draw.Hex("#8a5a30").WithAlpha((byte)random.Range(80, 200)), random.Range(1f, 3f));
            using var path = new SKPath();
            path.MoveTo(0, y);
            // Each grain line crosses the full width, with control points near the thirds. Offsets
            // of at most 8 make it waver while it stays close to its starting height.
            path.CubicTo(170, y + random.Range(-8, 8), 340, y + random.Range(-8, 8), 512, y + random.Range(-4, 4));
            canvas.DrawPath(path, grain);
        }

        using var edge = Draw.Stroke(Draw.Hex("#5e3a1e"), 12f);
        // A stroke is centred on its outline, so 12 wide on a rectangle inset by 6 reaches exactly
        // to the picture's edge.
        canvas.DrawRoundRect(new SKRect(6, 6, 506, 250), 18, 18, edge);
        Draw.Text(canvas, "SPRING", 256, 110, SampleFonts.SansBold, 64, Draw.Hex("#fff3dc"), spacing: 6);
        Draw.Text(canvas, "GARDEN", 256, 190, SampleFonts.SansBold, 64, Draw.Hex("#fff3dc"), spacing: 6);
        Draw.Flower(canvas, 52, 52, 22, 6, Draw.Hex("#ff5d73"), Draw.Hex("#ffd23f"));
        // Mirrors the first flower through the centre: 512 - 52 = 460 and 256 - 52 = 204.
        Draw.Flower(canvas, 460, 204, 22, 6, Draw.Hex("#b48cff"), Draw.Hex("#ffd23f"));
    });
}
