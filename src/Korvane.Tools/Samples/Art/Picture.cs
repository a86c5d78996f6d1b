using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>Turns a drawing into PNG bytes at a given pixel size.</summary>
internal static class Picture
{
    /// <summary>
    /// Draws <paramref name="draw"/> in its own units (<paramref name="unitsWide"/> across) onto a
    /// picture <paramref name="pixelsWide"/> pixels wide and encodes it as PNG; opaque pictures
    /// are stored without an alpha channel.
    /// </summary>
    public static byte[] Png(float unitsWide, float unitsHigh, int pixelsWide, Action<SKCanvas> draw, bool opaque = true)
    {
        var pixelsHigh = (int)MathF.Round(pixelsWide * unitsHigh / unitsWide);
        var info = new SKImageInfo(pixelsWide, pixelsHigh, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new SampleBuildException($"Cannot make a {pixelsWide} x {pixelsHigh} picture");
        var canvas = surface.Canvas;
        canvas.Clear(opaque ? SKColors.White : SKColors.Transparent);
        canvas.Scale(pixelsWide / unitsWide);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
