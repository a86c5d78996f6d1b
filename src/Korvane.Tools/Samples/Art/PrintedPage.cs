using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>
/// One printed page of the sample, drawn in millimetres on A4. The same drawing gives the
/// tracking picture, the print-size picture, the thumbnails and the PDF sheet.
/// </summary>
internal abstract class PrintedPage
{
    public const float Width = 210f;
    public const float Height = 297f;

    /// <summary>The id of the target definition the page is printed for.</summary>
    public abstract string TargetId { get; }

    public abstract string Title { get; }

    public abstract void Draw(SKCanvas canvas);

    public byte[] Png(int pixelsWide) => Picture.Png(Width, Height, pixelsWide, Draw);

    /// <summary>The footer every page carries: its number and how to print it.</summary>
    protected static void Footer(SKCanvas canvas, int number, SKColor color)
    {
        Art.Draw.Text(canvas, $"KORVANE SAMPLE  ·  PAGE {number} OF 5  ·  PRINT ON A4 AT 100 %", Width / 2f, Height - 11.5f, SampleFonts.Sans, 3.2f, color, spacing: 0.6f);
    }
}
