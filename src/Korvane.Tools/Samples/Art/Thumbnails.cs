/*
 * Renders small square pictures as PNG bytes by drawing scenes and page cut-outs in a 100 by 100
 * space. Each public method hands a drawing callback to Square, which has it rendered at Size.
 * Inside the callback the order of calls is the painting order: background or page first, planets
 * next, the label last. Random details come from fixed seeds, so a picture does not change between
 * runs.
 */
using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>The square pictures the collection browser shows for scenes, the target set and augmentations.</summary>
internal static class Thumbnails
{
    public const int Size = 384;

    public static byte[] SkyScene() => Square(canvas =>
    {
        Night(canvas);
        NightSkyPage.RingedPlanet(canvas, 50f, 46f, 20f);
        Label(canvas, "SKY ATLAS", Draw.Hex("#f6e7c1"));
    });

    public static byte[] GardenScene() => Square(canvas =>
    {
        Crop(canvas, new SpringGardenPage(), 20f, 88f, 120f);
        Label(canvas, "SPRING GARDEN", SKColors.White);
    });

    /// <summary>The three pages fanned out on a table.</summary>
    public static byte[] PageSet(IReadOnlyList<PrintedPage> pages) => Square(canvas =>
    {
        using var table = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(100, 100), [Draw.Hex("#c98f5a"), Draw.Hex("#9c6337")], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = table };
        canvas.DrawRect(0, 0, 100, 100, paint);
        for (var i = 0; i < pages.Count; i++)
        {
            canvas.Save();
            canvas.Translate(50f, 56f);
            // Rotation is centred on the middle index: five pages turn by -28, -14, 0, 14 and 28
            // degrees, and an odd count leaves the middle one upright.
            canvas.RotateDegrees((i - ((pages.Count - 1) / 2f)) * 14f);
            // This shift follows the turn, so it runs along the page's own tilted axes. The -19 is
            // half the 38 units a page is scaled to, which centres the middle page on x = 50.
            canvas.Translate(((i - ((pages.Count - 1) / 2f)) * 16f) - 19f, -27f);
            canvas.Scale(38f / PrintedPage.Width);
            using var shadow = Draw.Fill(SKColors.Black.WithAlpha(70));
            canvas.DrawRect(new SKRect(4, 6, PrintedPage.Width + 4, PrintedPage.Height + 6), shadow);
            // Clipping comes after the shadow, which reaches past the page's right and bottom
            // edges and would otherwise be cut away. Restore then lifts the clip for the next
            // page.
            canvas.ClipRect(new SKRect(0, 0, PrintedPage.Width, PrintedPage.Height));
            pages[i].Draw(canvas);
            canvas.Restore();
        }
    });

    public static byte[] RingedPlanet() => Square(canvas =>
    {
        Night(canvas);
        NightSkyPage.RingedPlanet(canvas, 50f, 50f, 24f);
    });

    public static byte[] RedPlanet() => Square(canvas =>
    {
        Night(canvas);
        RedPlanetPage.Globe(canvas, new SampleRandom(204), 50f, 50f, 32f);
    });

    public static byte[] Garden() => Square(canvas => Crop(canvas, new SpringGardenPage(), 10f, 110f, 100f));

    public static byte[] StarChart() => Square(canvas => Crop(canvas, new StarChartPage(), 30f, 70f, 150f));

    public static byte[] Colouring() => Square(canvas => Crop(canvas, new ColouringPage(), 20f, 60f, 170f));

    private static byte[] Square(Action<SKCanvas> draw) => Picture.Png(100, 100, Size, draw);

    private static void Night(SKCanvas canvas)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(50, 40), 80, [Draw.Hex("#27206b"), Draw.Hex("#070b2a")], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, 100, 100, paint);
        // A fresh generator with a fixed seed gives the same stars on each call. Adding or
        // reordering draws in the loop moves the stars that follow.
        var random = new SampleRandom(501);
        for (var i = 0; i < 120; i++)
        {
            using var star = Draw.Fill(SKColors.White.WithAlpha((byte)random.Range(120, 255)));
            canvas.DrawCircle(random.Range(0, 100), random.Range(0, 100), random.Range(0.15f, 0.5f), star);
        }
    }

    /// <summary>A square part of a page: <paramref name="size"/> millimetres wide from (left, top).</summary>
    private static void Crop(SKCanvas canvas, PrintedPage page, float left, float top, float size)
    {
        canvas.Save();
        // Scaling before translating keeps left and top in page units. With (20, 88) and size 120,
        // page point (20, 88) lands on (0, 0) and (140, 208) on (100, 100).
        canvas.Scale(100f / size);
        canvas.Translate(-left, -top);
        page.Draw(canvas);
        canvas.Restore();
    }

    private static void Label(SKCanvas canvas, string text, SKColor color)
    {
        using var band = Draw.Fill(SKColors.Black.WithAlpha(120));
        canvas.DrawRect(new SKRect(0, 82, 100, 100), band);
        Draw.Text(canvas, text, 50, 94, SampleFonts.SerifBold, 8f, color, spacing: 0.8f);
    }
}
