/*
 * Writes a dataset in an order that puts the data file in place before the description that refers
 * to it. Write first checks each source and gives it entry names that cannot collide, so a refused
 * target stops the work before either file is touched. It then fills the ZIP, writes the XML that
 * Description builds, and returns what TargetDataset.Load makes of it. The source list and the
 * described list share their indexes, which is how each entry name finds its bytes.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Tracking;

/// <summary>Writes a target dataset: <c>NAME.dat</c> with the pictures, then <c>NAME.xml</c> describing them.</summary>
public static class TargetDatasetWriter
{
    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane counts as two.
    /// </summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// Writes the two files in <paramref name="folder"/> (each through a temporary file) and returns
    /// the dataset as read back from them.
    /// </summary>
    public static TargetDataset Write(string folder, string name, IReadOnlyList<DatasetTargetSource> targets, DatasetLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(targets);
        limits ??= DatasetLimits.Default;
        // The name is joined to the folder below, so separators and dot names, which would lead to
        // another place, are refused.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or ".." || name.Any(char.IsControl))
        {
            throw new DatasetException($"'{name}' cannot name a dataset file");
        }

        if (targets.Count > limits.MaxTargets)
        {
            throw new DatasetException($"{name}: {targets.Count:N0} targets are more than the {limits.MaxTargets:N0} allowed");
        }

        var described = new List<DatasetTarget>();
        var entries = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in targets)
        {
            Check(name, t, names);
            // One file stem serves both the picture and the features, so a single set of taken
            // stems keeps the entries in both folders apart.
            var file = UniqueFile(Safe(t.Name), entries);
            // The extension follows the bytes, not a source file name. Check has already found a
            // readable PNG or JPEG, so whatever is not PNG is JPEG.
            var picture = $"images/{file}{(PictureDecoder.IsPng(t.Picture) ? ".png" : ".jpg")}";
            var features = t.Features is null ? null : $"features/{file}.bin";
            described.Add(new DatasetTarget(t.Name, t.Width, t.Height, picture, features));
        }

        var description = Path.Combine(folder, name + ".xml");
        // If this step throws, the description has not been touched yet.
        ZipWriting.WriteFile(TargetDataset.DataPathFor(description), archive =>
        {
            for (var i = 0; i < targets.Count; i++)
            {
                ZipWriting.Add(archive, described[i].Picture, targets[i].Picture);
                if (described[i].Features is { } features)
                {
                    ZipWriting.Add(archive, features, targets[i].Features);
                }
            }
        });
        AtomicFile.WriteAllBytes(description, Description(described));
        // Puts the new description through the reader's own checks; the ZIP is not opened here.
        return TargetDataset.Load(description, limits);
    }

    /// <summary>
    /// Also records the name in the set, so it must run once per target, with the same set for the
    /// whole dataset.
    /// </summary>
    private static void Check(string dataset, DatasetTargetSource t, HashSet<string> names)
    {
        if (string.IsNullOrEmpty(t.Name) || t.Name.Length > MaxNameLength || t.Name.Any(char.IsControl))
        {
            throw new DatasetException($"{dataset}: '{t.Name}' is not a usable target name (1 to {MaxNameLength} printable characters)");
        }

        if (!names.Add(t.Name))
        {
            throw new DatasetException($"{dataset}: two targets are named '{t.Name}'");
        }

        // The finite test is needed for NaN, which would pass both comparisons with zero.
        if (!float.IsFinite(t.Width) || !float.IsFinite(t.Height) || t.Width <= 0f || t.Height <= 0f)
        {
            throw new DatasetException($"{dataset}: target '{t.Name}' needs a printed size above zero, got {t.Width} x {t.Height} m");
        }

        if (!PictureDecoder.TryReadSize(t.Picture, out var width, out var height))
        {
            throw new DatasetException($"{dataset}: the picture of target '{t.Name}' is not a readable PNG or JPEG");
        }

        // Judged from the dimensions just read, without decoding the pixels.
        if (!PictureDecoder.Fits(width, height))
        {
            throw new DatasetException($"{dataset}: the picture of target '{t.Name}' is {width}x{height} pixels, more than the {PictureDecoder.MaxPixels:N0} pixels a picture may have");
        }
    }

    /// <summary>Target names are ids from data; entry names keep only characters that are safe in any file system.</summary>
    private static string Safe(string name)
    {
        // Replaces character for character, so "wall 1/b" becomes "wall_1_b". Different names can
        // end up equal, which UniqueFile then sorts out.
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return new string(chars);
    }

    /// <summary>
    /// Add both tests and reserves a candidate, so the returned stem is already taken for later
    /// calls. A repeated "a_b" becomes "a_b-2", then "a_b-3", passing over any that another target
    /// holds.
    /// </summary>
    private static string UniqueFile(string file, HashSet<string> taken)
    {
        var candidate = file;
        for (var n = 2; !taken.Add(candidate); n++)
        {
            candidate = $"{file}-{n}";
        }

        return candidate;
    }

    private static byte[] Description(List<DatasetTarget> targets)
    {
        using var buffer = new MemoryStream();
        // No byte order mark and a fixed line ending, so the layout does not depend on the
        // platform.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        // The writer is disposed before the buffer is used, because until then part of the text
        // may still be unflushed.
        using (var w = XmlWriter.Create(buffer, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement(TargetDataset.RootElement);
            w.WriteAttributeString("version", TargetDataset.CurrentVersion.ToString(CultureInfo.InvariantCulture));
            foreach (var t in targets)
            {
                w.WriteStartElement(TargetDataset.TargetElement);
                w.WriteAttributeString("name", t.Name);
                // The form TargetDataset splits on a space, such as "0.21 0.297"; R keeps enough
                // digits to read back the same float.
                w.WriteAttributeString("size", string.Create(CultureInfo.InvariantCulture, $"{t.Width:R} {t.Height:R}"));
                w.WriteAttributeString("picture", t.Picture);
                if (t.Features is not null)
                {
                    w.WriteAttributeString("features", t.Features);
                }

                w.WriteEndElement();
            }

            w.WriteEndElement();
            w.WriteEndDocument();
        }

        // Added after the writer has closed, so it lands behind the root's end tag.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
