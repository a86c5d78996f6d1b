using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Tracking;

/// <summary>
/// Makes a target dataset from picture files: each target is named after its file (without the
/// extension), which must be the id of the target definition it serves, and printed at the size
/// given for it.
/// </summary>
public static class DatasetBuilder
{
    /// <summary>
    /// Builds <c>OUTPUT.xml</c> and <c>OUTPUT.dat</c>. <paramref name="sizes"/> has one entry for
    /// all pictures or one per picture, each "WIDTH" (the height follows the picture's proportions)
    /// or "WIDTHxHEIGHT", in metres. <paramref name="features"/>, when given, computes each
    /// picture's features (from its file's bytes) to store beside it in the data file.
    /// </summary>
    public static TargetDataset Build(IReadOnlyList<string> images, IReadOnlyList<string> sizes, string output, DatasetLimits? limits = null, Func<byte[], byte[]?>? features = null)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentNullException.ThrowIfNull(output);
        limits ??= DatasetLimits.Default;
        if (images.Count == 0)
        {
            throw new DatasetException("A dataset needs at least one picture");
        }

        if (sizes.Count != 1 && sizes.Count != images.Count)
        {
            throw new DatasetException($"Give one size for all {images.Count} pictures or one for each; got {sizes.Count}");
        }

        var targets = new List<DatasetTargetSource>();
        for (var i = 0; i < images.Count; i++)
        {
            var path = images[i];
            byte[] picture;
            try
            {
                picture = RegularFile.ReadAllBytes(path, limits.MaxEntryBytes);
            }
            catch (FileRefusedException e)
            {
                throw new DatasetException($"{path} {e.Problem}", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DatasetException($"{path}: cannot be read: {e.Message}", e);
            }

            if (!PictureDecoder.TryReadSize(picture, out var pixelWidth, out var pixelHeight))
            {
                throw new DatasetException($"{path}: not a readable PNG or JPEG picture");
            }

            // Read as the tracker will read it: a header that claims more pixels than it may have,
            // or a picture that does not decode, would only fail on a device.
            try
            {
                PictureDecoder.Decode(picture, Path.GetFileName(path));
            }
            catch (ContentFormatException e)
            {
                throw new DatasetException($"{path}: {e.Message}", e);
            }

            var (width, height) = Size(sizes[sizes.Count == 1 ? 0 : i], pixelWidth, pixelHeight);
            targets.Add(new DatasetTargetSource(Path.GetFileNameWithoutExtension(path), width, height, picture, features?.Invoke(picture)));
        }

        var full = Path.GetFullPath(output);
        var name = Path.GetFileName(full);
        if (name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".dat", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^4];
        }

        return TargetDatasetWriter.Write(Path.GetDirectoryName(full)!, name, targets, limits);
    }

    /// <summary>"0.21" (height from the picture's proportions) or "0.21x0.297", in metres.</summary>
    public static (float Width, float Height) Size(string text, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('x', 'X');
        if (parts.Length is 1 or 2 && Metres(parts[0], out var width))
        {
            if (parts.Length == 1)
            {
                return (width, width * pixelHeight / pixelWidth);
            }

            if (Metres(parts[1], out var height))
            {
                return (width, height);
            }
        }

        throw new DatasetException($"'{text}' is not a printed size: give WIDTH or WIDTHxHEIGHT in metres, such as 0.21 or 0.21x0.297");
    }

    private static bool Metres(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0f;
}
