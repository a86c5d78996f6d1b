using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// How well a reference picture can be recognised and tracked, before it is printed: how many
/// features it has, how evenly they cover it (cells of an 8 × 8 grid holding any), and how many of
/// them are repeated (another feature of the same picture looks almost the same, so a match to
/// either is a guess), combined into a score from 0 to 100.
/// </summary>
public sealed record PictureRating(int Features, int CellsCovered, float RepeatedShare, int Score)
{
    public const int GridCells = 8;

    /// <summary>Descriptors closer than this (of 256 bits) count as the same pattern.</summary>
    public const int RepeatDistance = 32;

    public string Verdict => Score switch
    {
        >= 75 => "good",
        >= 50 => "usable",
        >= 25 => "weak",
        _ => "poor",
    };

    /// <summary>Rates a picture file's bytes; null when they do not decode. <paramref name="drawing"/>, when given, receives the picture with its features drawn (green; repeated ones red) as PNG.</summary>
    public static PictureRating? Rate(byte[] pictureFile, FeatureExtractor extractor, Action<byte[]>? drawing = null)
    {
        ArgumentNullException.ThrowIfNull(pictureFile);
        ArgumentNullException.ThrowIfNull(extractor);
        using var grey = Cv2.ImDecode(pictureFile, ImreadModes.Grayscale);
        if (grey.Empty())
        {
            return null;
        }

        var set = extractor.Compute(grey, FeatureSet.Hash(pictureFile));

        // The frontal view's features: what the page itself offers (the other views repeat them).
        var frontal = Math.Min(set.Count, FeatureExtractor.FrontalFeatures);
        var repeated = new bool[frontal];
        if (frontal > 1)
        {
            using var descriptors = Mat.FromPixelData(frontal, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1, set.Descriptors);
            using var matcher = new BFMatcher(NormTypes.Hamming);
            foreach (var pair in matcher.KnnMatch(descriptors, descriptors, 2))
            {
                // The nearest is the feature itself; the second nearest is its closest look-alike.
                if (pair.Length > 1 && pair[1].Distance < RepeatDistance)
                {
                    repeated[pair[0].QueryIdx] = true;
                }
            }
        }

        var cells = new bool[GridCells * GridCells];
        for (var i = 0; i < frontal; i++)
        {
            var p = set.Points[i];
            var cx = Math.Clamp((int)(p.X * GridCells / set.Width), 0, GridCells - 1);
            var cy = Math.Clamp((int)(p.Y * GridCells / set.Height), 0, GridCells - 1);
            cells[(cy * GridCells) + cx] = true;
        }

        var covered = cells.Count(c => c);
        var repeatedShare = frontal == 0 ? 1f : (float)repeated.Count(r => r) / frontal;
        var score = (int)Math.Round(
            (40 * Math.Min(1.0, frontal / 400.0))
            + (35 * covered / (double)(GridCells * GridCells))
            + (25 * (1 - repeatedShare)));
        if (frontal < Recognizer.MinInliers * 2)
        {
            score = Math.Min(score, 10);
        }

        if (drawing is not null)
        {
            using var working = FeatureExtractor.Working(grey);
            using var colour = new Mat();
            Cv2.CvtColor(working, colour, ColorConversionCodes.GRAY2BGR);
            for (var i = 0; i < frontal; i++)
            {
                var p = set.Points[i];
                var ink = repeated[i] ? new Scalar(40, 40, 230) : new Scalar(60, 200, 60);
                Cv2.Circle(colour, new Point((int)Math.Round(p.X), (int)Math.Round(p.Y)), Math.Max(3, (int)(p.Size / 4)), ink, 1, LineTypes.AntiAlias);
            }

            drawing(colour.ToBytes(".png"));
        }

        return new PictureRating(frontal, covered, repeatedShare, Math.Clamp(score, 0, 100));
    }
}
