using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>The sample's watermark for photos and recordings: a small dark label with the product's name and a star.</summary>
internal static class Watermark
{
    public static byte[] Png() => Picture.Png(100f, 28f, 440, canvas =>
    {
        using var back = Draw.Fill(SKColors.Black.WithAlpha(150));
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(1f, 1f, 99f, 27f), 6f), back);
        using var star = Draw.Star(13f, 14f, 8f, 3.4f, 5);
        using var gold = Draw.Fill(Draw.Hex("#f6c94c"));
        canvas.DrawPath(star, gold);
        Draw.Text(canvas, "KORVANE", 58f, 13.5f, SampleFonts.SansBold, 11f, SKColors.White, spacing: 1.2f);
        Draw.Text(canvas, "SAMPLE", 58f, 22.5f, SampleFonts.Sans, 6f, Draw.Hex("#f6c94c"), spacing: 1.5f);
    }, opaque: false);
}
