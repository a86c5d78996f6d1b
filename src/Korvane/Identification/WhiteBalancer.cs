using System.Globalization;
using System.Numerics;
using Korvane.AR;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Identification;

/// <summary>
/// Corrects the colours read from the camera on one target: the darkest and lightest spots of its
/// reference picture are what they should look like, and what the camera sees there now tells
/// how every channel is off. Keeps the colour look-up table the rectified picture is graded
/// through (the identity until the first calibration). One per target, for the target's life.
/// </summary>
public sealed class WhiteBalancer
{
    /// <summary>Border of the reference picture, in pixels, that the spot search leaves out.</summary>
    public const int Bleed = 15;

    /// <summary>How far around a spot the camera is sampled, in reference pixels.</summary>
    public const int SampleSpread = 10;

    /// <summary>How fast the seen spots follow the camera: this share per second.</summary>
    public const float FollowRate = 4f;

    private double _lastCalibration;

    private WhiteBalancer(WhiteBalanceSettings settings, Color expectedDark, Color expectedLight)
    {
        Settings = settings;
        ExpectedDark = ActualDark = expectedDark;
        ExpectedLight = ActualLight = expectedLight;
        LutTexture = ColorGrading.Identity("White balance LUT");
    }

    public Color ActualDark { get; private set; }

    public Color ActualLight { get; private set; }

    public Color ExpectedDark { get; }

    public Color ExpectedLight { get; }

    /// <summary>The spots, in reference pixels from the top-left corner.</summary>
    public WhiteBalanceSettings Settings { get; }

    /// <summary>The light spot in texture convention (origin bottom-left).</summary>
    public PixelPoint LightPixelPosition { get; private init; }

    /// <summary>The dark spot in texture convention (origin bottom-left).</summary>
    public PixelPoint DarkPixelPosition { get; private init; }

    /// <summary>256 × 16: the table the rectified picture is graded through.</summary>
    public Texture2D LutTexture { get; }

    public bool IsCalibrated { get; private set; }

    /// <summary>
    /// The target's balancer, made on first use from its reference picture: the lightest and the
    /// darkest pixel inside the border (brightness r + g + b; the first found wins ties) are the
    /// spots. Null while the target has no picture.
    /// </summary>
    public static WhiteBalancer? GetBalancer(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.WhiteBalancer is { } known)
        {
            return known;
        }

        if (target.ImageTexture is not { } picture)
        {
            return null;
        }

        var settings = WhiteBalanceSettings.Parse(target.TargetData?.WhiteBalanceSettings, out _) ?? new WhiteBalanceSettings();
        int w = picture.Width, h = picture.Height;
        // Texture convention (rows from the bottom) for the search; row h − 1 − y of the picture.
        var light = new PixelPoint(settings.LightPixel.X, h - 1 - settings.LightPixel.Y);
        var dark = new PixelPoint(settings.DarkPixel.X, h - 1 - settings.DarkPixel.Y);
        var lightest = 0f;
        var darkest = 3f;
        var pixels = picture.Pixels;
        for (var x = Bleed; x <= w - Bleed - 1; x++)
        {
            for (var y = Bleed; y <= h - Bleed - 1; y++)
            {
                // y counts from the bottom here; the picture's rows from the top.
                var i = ((((h - 1 - y) * w) + x) * 4);
                var f = (pixels[i] + pixels[i + 1] + pixels[i + 2]) / 255f;
                if (f > lightest)
                {
                    lightest = f;
                    light = new PixelPoint(x, y);
                }

                if (f < darkest)
                {
                    darkest = f;
                    dark = new PixelPoint(x, y);
                }
            }
        }

        settings.LightPixel = new PixelPoint(light.X, h - 1 - light.Y);
        settings.DarkPixel = new PixelPoint(dark.X, h - 1 - dark.Y);
        var expectedLight = Reference(picture, settings.LightPixel);
        var expectedDark = Reference(picture, settings.DarkPixel);
        var balancer = new WhiteBalancer(settings, expectedDark, expectedLight) { LightPixelPosition = light, DarkPixelPosition = dark };
        Log.Info("Actual light pixel: " + Rgb(expectedLight));
        Log.Info("Actual dark pixel: " + Rgb(expectedDark));
        balancer.UpdateLUT();
        target.WhiteBalancer = balancer;
        return balancer;
    }

    /// <summary>
    /// Samples the camera around both spots (the darkest and the lightest of nine samples ten
    /// reference pixels apart) and moves the seen colours toward them: all the way the first time,
    /// then by four times the seconds since the last calibration (at most all the way). The table
    /// is rebuilt when the dark sample is darker than the light one. False when the target has no
    /// balancer or the camera shows neither spot.
    /// </summary>
    public static bool CalibrateBalancer(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (GetBalancer(target) is not { } balancer)
        {
            return false;
        }

        var transformer = TextureTransformer.Instance;
        var dark = SampleGrid(balancer.Settings.DarkPixel, target, transformer, darkest: true);
        var light = SampleGrid(balancer.Settings.LightPixel, target, transformer, darkest: false);
        if (dark is not { } d || light is not { } l)
        {
            return false;
        }

        var now = target.World.Time.Elapsed;
        var share = balancer.IsCalibrated ? Math.Clamp((float)(now - balancer._lastCalibration) * FollowRate, 0f, 1f) : 1f;
        balancer._lastCalibration = now;
        balancer.ActualDark = Color.LerpUnclamped(balancer.ActualDark, d, share);
        balancer.ActualLight = Color.LerpUnclamped(balancer.ActualLight, l, share);
        balancer.IsCalibrated = true;
        if (Lum(d) < Lum(l))
        {
            balancer.UpdateLUT();
        }

        return true;
    }

    /// <summary>Luminance as the spot sampling weighs it.</summary>
    public static float Lum(Color c) => (0.213f * c.R) + (0.715f * c.G) + (0.072f * c.B);

    /// <summary>
    /// One channel: where <paramref name="s"/> lies between the seen dark and light, put between
    /// the expected ones; a channel whose seen dark and light are equal passes through.
    /// </summary>
    public static float Map(float s, float aDark, float aLight, float eDark, float eLight)
    {
        var seen = aLight - aDark;
        return seen == 0f ? s : eDark + ((s - aDark) * (eLight - eDark) / seen);
    }

    /// <summary>A colour read from the camera as the reference would show it; alpha kept, nothing clamped.</summary>
    public Color BalanceColor(Color color) => new(
        Map(color.R, ActualDark.R, ActualLight.R, ExpectedDark.R, ExpectedLight.R),
        Map(color.G, ActualDark.G, ActualLight.G, ExpectedDark.G, ExpectedLight.G),
        Map(color.B, ActualDark.B, ActualLight.B, ExpectedDark.B, ExpectedLight.B),
        color.A);

    /// <summary>Rebuilds the table: every level through <see cref="BalanceColor"/> once calibrated, the identity before.</summary>
    public void UpdateLUT() => ColorGrading.Fill(LutTexture, c => IsCalibrated ? BalanceColor(c) : c);

    /// <summary>
    /// The nine raw camera colours around <paramref name="pixel"/> (top-left convention), row by row
    /// from (x − 10, y − 10); the darkest or the lightest by luminance, the first winning ties.
    /// </summary>
    public static Color? SampleGrid(PixelPoint pixel, TargetBehaviour target, TextureTransformer transformer, bool darkest)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(transformer);
        Color? best = null;
        for (var dy = -SampleSpread; dy <= SampleSpread; dy += SampleSpread)
        {
            for (var dx = -SampleSpread; dx <= SampleSpread; dx += SampleSpread)
            {
                if (transformer.LookupColorAtPixel(new Vector2(pixel.X + dx, pixel.Y + dy), target, reverseVert: true) is not { } c)
                {
                    continue;
                }

                if (best is not { } b || (darkest ? Lum(c) < Lum(b) : Lum(c) > Lum(b)))
                {
                    best = c;
                }
            }
        }

        return best;
    }

    private static Color Reference(Texture2D picture, PixelPoint topLeft)
    {
        var x = Math.Clamp(topLeft.X, 0, picture.Width - 1);
        var y = Math.Clamp(topLeft.Y, 0, picture.Height - 1);
        return picture.GetPixel(x, y);
    }

    private static string Rgb(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.R}, {c.G}, {c.B}");
}
