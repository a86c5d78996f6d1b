/*
 * Draws the fish page from one set of shapes: Draw and ColouredPng both go through Page, which
 * varies only the fill colours it hands to Shape, so the outlines of the two versions match. Page
 * paints from back to front: paper, lettering, sea, sun, fish, frame, footer. Later steps cover
 * earlier ones, so their order matters.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>
/// Page 5: a colouring page, a fish in the sea drawn in outline. <see cref="ColouredPng"/> draws the
/// same page as a child might have coloured it in, for the simulated room's copy.
/// </summary>
internal sealed class ColouringPage : PrintedPage
{
    /// <summary>
    /// Written Art.Draw because the Draw method below hides the class of that name inside this
    /// type.
    /// </summary>
    private static readonly SKColor Ink = Art.Draw.Hex("#1b1b1b");

    public override string TargetId => "page-colouring";

    public override string Title => "The Colouring Page";

    public override void Draw(SKCanvas canvas) => Page(canvas, coloured: false);

    /// <summary>The page coloured in: the sea blue, the fish orange with red fins, the sun yellow.</summary>
    public byte[] ColouredPng(int pixelsWide) => Picture.Png(Width, Height, pixelsWide, c => Page(c, coloured: true));

    private static void Page(SKCanvas canvas, bool coloured)
    {
        using var paper = Art.Draw.Fill(SKColors.White);
        canvas.DrawRect(0, 0, Width, Height, paper);
        Art.Draw.Text(canvas, "COLOUR ME IN", Width / 2f, 30f, SampleFonts.SansBold, 12f, Ink, spacing: 1.4f);
        Art.Draw.Text(canvas, "then hold the page under the camera", Width / 2f, 39f, SampleFonts.Sans, 4.4f, Ink);
        var frame = new SKRect(15f, 50f, 195f, 270f);
        using var outline = Art.Draw.Stroke(Ink, 1.1f);

        // Sea and sky, split by a wavy line.
        using var waves = new SKPath();
        waves.MoveTo(frame.Left, 120f);
        // One step of 20 is a crest and a trough. From 15 to 195 that makes nine steps, ending
        // exactly on the frame's right edge; a frame width that is not a multiple of 20 would let
        // the line run past it. Control points at 112 and 128 bend the line as far as 116 and 124.
        for (var x = frame.Left; x < frame.Right; x += 20f)
        {
            waves.QuadTo(x + 5f, 112f, x + 10f, 120f);
            waves.QuadTo(x + 15f, 128f, x + 20f, 120f);
        }

        // A copy of the wave line, run down to the frame's bottom corners and closed into an area
        // that can be filled.
        using var sea = new SKPath(waves);
        sea.LineTo(frame.Right, frame.Bottom);
        sea.LineTo(frame.Left, frame.Bottom);
        sea.Close();
        Shape(canvas, sea, coloured ? "#3d8fd6" : null, outline);
        var sun = new SKPath();
        sun.AddCircle(160f, 82f, 16f);
        Shape(canvas, sun, coloured ? "#ffd23f" : null, outline);

        // The fish: body, tail, two fins, an eye.
        var body = new SKPath();
        body.AddOval(new SKRect(45f, 150f, 145f, 215f));
        var tail = new SKPath();
        tail.MoveTo(142f, 182f);
        tail.LineTo(180f, 155f);
        tail.LineTo(172f, 182f);
        tail.LineTo(180f, 210f);
        tail.Close();
        var top = new SKPath();
        top.MoveTo(75f, 154f);
        top.QuadTo(95f, 128f, 118f, 156f);
        top.Close();
        var bottom = new SKPath();
        bottom.MoveTo(85f, 212f);
        bottom.QuadTo(98f, 232f, 112f, 211f);
        bottom.Close();
        // Tail and fins come before the body, so that on the coloured page its fill covers their
        // inner ends.
        Shape(canvas, tail, coloured ? "#d7263d" : null, outline);
        Shape(canvas, top, coloured ? "#d7263d" : null, outline);
        Shape(canvas, bottom, coloured ? "#d7263d" : null, outline);
        Shape(canvas, body, coloured ? "#f46036" : null, outline);
        var eye = new SKPath();
        eye.AddCircle(68f, 175f, 5f);
        // White in both versions; with no fill, the orange body would show through the eye.
        Shape(canvas, eye, "#ffffff", outline);
        using var pupil = Art.Draw.Fill(Ink);
        canvas.DrawCircle(69f, 175f, 2f, pupil);
        using var scales = Art.Draw.Stroke(Ink, 0.6f);
        // Four arcs, at x = 95, 105, 115 and 125. Starting at -60 and sweeping 120 degrees, an arc
        // is centred on 0 degrees and bulges to the right.
        for (var x = 95f; x < 135f; x += 10f)
        {
            canvas.DrawArc(new SKRect(x - 6f, 170f, x + 6f, 190f), -60f, 120f, false, scales);
        }

        canvas.DrawRect(frame, outline);
        Footer(canvas, 5, Ink);
    }

    /// <summary>
    /// Fills first and outlines second, so the fill does not cover the inner half of the line; a
    /// null fill leaves just the outline.
    /// </summary>
    private static void Shape(SKCanvas canvas, SKPath path, string? fill, SKPaint outline)
    {
        if (fill is not null)
        {
            using var paint = Art.Draw.Fill(Art.Draw.Hex(fill));
            canvas.DrawPath(path, paint);
        }

        canvas.DrawPath(path, outline);
    }
}
