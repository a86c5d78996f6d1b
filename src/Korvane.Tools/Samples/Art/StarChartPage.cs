using SkiaSharp;
using ZXing;
using ZXing.QrCode;

namespace Korvane.Tools.Samples.Art;

/// <summary>
/// Page 4: a numbered star chart. A band of colour-mark cells near its foot tells its printed
/// copies apart (the build paints each copy's number into the band, see <see cref="SampleMarks"/>),
/// and a QR code in its corner holds a command of the application.
/// </summary>
internal sealed class StarChartPage : PrintedPage
{
    public const string QrText = "korvane://show?message=Welcome";

    /// <summary>The band the cells lie on, in millimetres: the palette's first colour.</summary>
    public static readonly SKRect Band = new(15f, 248f, 195f, 262f);

    private static readonly SKColor Navy = Art.Draw.Hex("#1c2541");
    private static readonly SKColor Gold = Art.Draw.Hex("#f4b942");

    public override string TargetId => "page-mark";

    public override string Title => "The Star Chart";

    public override void Draw(SKCanvas canvas)
    {
        using var paper = Art.Draw.Fill(SKColors.White);
        canvas.DrawRect(0, 0, Width, Height, paper);
        Art.Draw.Text(canvas, "THE STAR CHART", 80f, 30f, SampleFonts.SerifBold, 13f, Navy, spacing: 1.2f);
        Art.Draw.Text(canvas, "every printed copy carries its own number", 80f, 39f, SampleFonts.Serif, 4.6f, Navy.WithAlpha(200));
        Chart(canvas, new SampleRandom(404));
        Qr(canvas, QrText, new SKRect(152f, 12f, 197f, 57f));

        // A solid black square: the darkest spot the white balance finds first, well inside the border.
        using var black = Art.Draw.Fill(SKColors.Black);
        canvas.DrawRect(new SKRect(8f, 268f, 16f, 276f), black);
        using var band = Art.Draw.Fill(Navy);
        canvas.DrawRoundRect(Band, 2f, 2f, band);
        Art.Draw.Text(canvas, "COPY NUMBER", Width / 2f, Band.Top - 2.5f, SampleFonts.SansBold, 3.4f, Navy, spacing: 1f);
        Footer(canvas, 4, Navy);
    }

    /// <summary>The QR modules as black squares with a quiet zone, filling <paramref name="area"/>.</summary>
    public static void Qr(SKCanvas canvas, string text, SKRect area)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0);
        var module = area.Width / (matrix.Width + 4);
        using var white = Art.Draw.Fill(SKColors.White);
        canvas.DrawRect(area, white);
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false, Style = SKPaintStyle.Fill };
        for (var y = 0; y < matrix.Height; y++)
        {
            for (var x = 0; x < matrix.Width; x++)
            {
                if (matrix[x, y])
                {
                    canvas.DrawRect(SKRect.Create(area.Left + ((x + 2) * module), area.Top + ((y + 2) * module), module, module), black);
                }
            }
        }
    }

    private static void Chart(SKCanvas canvas, SampleRandom random)
    {
        var sky = new SKRect(14f, 62f, 196f, 238f);
        using var night = Art.Draw.Fill(Art.Draw.Hex("#0f1630"));
        canvas.DrawRoundRect(sky, 4f, 4f, night);
        canvas.Save();
        canvas.ClipRect(sky);
        for (var i = 0; i < 420; i++)
        {
            using var star = Art.Draw.Fill(SKColors.White.WithAlpha((byte)random.Range(90, 255)));
            canvas.DrawCircle(random.Range(sky.Left, sky.Right), random.Range(sky.Top, sky.Bottom), random.Range(0.2f, 0.9f), star);
        }

        using var grid = Art.Draw.Stroke(Gold.WithAlpha(70), 0.25f);
        for (var r = 20f; r < 120f; r += 20f)
        {
            canvas.DrawCircle(sky.MidX, sky.MidY, r, grid);
        }

        (float X, float Y)[] bear = [(60, 100), (78, 108), (94, 112), (110, 122), (118, 146), (146, 150), (150, 126)];
        using var line = Art.Draw.Stroke(Gold, 0.6f);
        for (var i = 1; i < bear.Length; i++)
        {
            canvas.DrawLine(bear[i - 1].X, bear[i - 1].Y, bear[i].X, bear[i].Y, line);
        }

        using var bright = Art.Draw.Fill(Gold);
        foreach (var (x, y) in bear)
        {
            canvas.DrawPath(Art.Draw.Star(x, y, 2.6f, 1.1f, 5), bright);
        }

        canvas.Restore();
    }
}
