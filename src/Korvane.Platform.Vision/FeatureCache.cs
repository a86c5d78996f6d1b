using Korvane.Engine;
using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// Where a dataset's reference features come from, cheapest first: those the dataset's data file
/// carries (<c>korvane dataset build --features</c>), the cache folder beside the dataset
/// (<c>NAME.vision/</c>, one file per picture named after the picture's hash), or computed now and
/// written to that cache. Stored features count only when they were found on the same picture by
/// the same extractor version; otherwise they are computed again.
/// </summary>
public static class FeatureCache
{
    public const string FolderSuffix = ".vision";
    public const string FileExtension = ".orb";

    /// <summary>The cache folder of a dataset's description file.</summary>
    public static string FolderFor(string descriptionPath)
    {
        ArgumentNullException.ThrowIfNull(descriptionPath);
        var stem = descriptionPath.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) ? descriptionPath[..^4] : descriptionPath;
        return stem + FolderSuffix;
    }

    /// <summary>
    /// Every target's features (in the dataset's order; null where the picture cannot be read),
    /// with what happened on the way in <paramref name="notes"/> (computed, cache not writable, …).
    /// <paramref name="pictures"/>, when given, receives each target's grey working copy (the
    /// picture the features' positions refer to), which the caller then owns.
    /// </summary>
    public static FeatureSet?[] Load(TargetDataset dataset, FeatureExtractor extractor, List<string> notes, Action<int, Mat>? pictures = null)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        ArgumentNullException.ThrowIfNull(extractor);
        ArgumentNullException.ThrowIfNull(notes);
        var folder = FolderFor(dataset.DescriptionPath);
        var result = new FeatureSet?[dataset.Targets.Count];
        var computed = 0;
        var kept = new HashSet<string>(StringComparer.Ordinal);
        using var data = dataset.OpenData();
        for (var i = 0; i < dataset.Targets.Count; i++)
        {
            var target = dataset.Targets[i];
            var picture = data.ReadPicture(target);
            var hash = FeatureSet.Hash(picture);
            var file = Path.Combine(folder, Convert.ToHexStringLower(hash) + FileExtension);
            kept.Add(file);
            var stored = Stored(data.ReadFeatures(target), hash) ?? Stored(ReadCached(file), hash);
            if (stored is not null && pictures is null)
            {
                result[i] = stored;
                continue;
            }

            // Decoded by the system's own picture decoder (with its limits), as for the rest of the
            // player: a downloaded dataset's pictures go through one decoder only.
            using var grey = Grey(data, target, notes, dataset.Name);
            if (grey is null)
            {
                continue;
            }

            if (stored is null)
            {
                stored = extractor.Compute(grey, hash);
                computed++;
                Write(file, stored, notes);
            }

            result[i] = stored;
            if (pictures is not null)
            {
                var working = FeatureExtractor.Working(grey);
                if (working.Width != stored.Width || working.Height != stored.Height)
                {
                    working.Dispose();
                    notes.Add($"{dataset.Name}: the stored features of target '{target.Name}' are for another picture size; it cannot be recognised");
                    result[i] = null;
                    continue;
                }

                pictures(i, working);
            }
        }

        if (computed > 0)
        {
            notes.Add($"{dataset.Name}: features of {computed} picture(s) computed and cached in {folder}");
            Prune(folder, kept);
        }

        return result;
    }

    private static Mat? Grey(TargetDatasetData data, DatasetTarget target, List<string> notes, string dataset)
    {
        try
        {
            var picture = data.LoadPicture(target);
            using var rgba = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
            var grey = new Mat();
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
            return grey;
        }
        catch (DatasetException e)
        {
            notes.Add($"{dataset}: the picture of target '{target.Name}' does not decode, so it cannot be recognised: {e.Message}");
            return null;
        }
    }

    private static FeatureSet? Stored(byte[]? bytes, byte[] hash) =>
        bytes is null ? null : FeatureSet.FromBytes(bytes) is { } set && set.Matches(hash) ? set : null;

    private static byte[]? ReadCached(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Write(string file, FeatureSet features, List<string> notes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, features.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only dataset folder: the features are computed again next time.
            notes.Add($"features not cached in {Path.GetDirectoryName(file)}: {e.Message}");
        }
    }

    /// <summary>Cached features of pictures the dataset no longer holds go.</summary>
    private static void Prune(string folder, HashSet<string> kept)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + FileExtension))
            {
                if (!kept.Contains(file))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next time.
        }
    }
}
