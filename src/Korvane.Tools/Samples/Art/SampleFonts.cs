using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>
/// The typefaces the pictures are lettered in: the DejaVu family that the machine set-up installs.
/// Loading them from their files, rather than asking the system by family name, keeps the letters
/// the same wherever the sample is built.
/// </summary>
internal static class SampleFonts
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu";

    private static readonly Lazy<SKTypeface> SansFace = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> SansBoldFace = new(() => Load("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> SerifFace = new(() => Load("DejaVuSerif.ttf"));
    private static readonly Lazy<SKTypeface> SerifBoldFace = new(() => Load("DejaVuSerif-Bold.ttf"));

    public static SKTypeface Sans => SansFace.Value;

    public static SKTypeface SansBold => SansBoldFace.Value;

    public static SKTypeface Serif => SerifFace.Value;

    public static SKTypeface SerifBold => SerifBoldFace.Value;

    private static SKTypeface Load(string file)
    {
        var path = Path.Combine(Folder, file);
        return SKTypeface.FromFile(path)
            ?? throw new SampleBuildException($"The sample's pictures are lettered in {path}, which is missing; run scripts/setup.sh (it installs fonts-dejavu-core)");
    }
}
