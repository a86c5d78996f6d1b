using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Tracking;

/// <summary>An opened dataset data file: the reference pictures and features of its targets.</summary>
public sealed class TargetDatasetData : IDisposable
{
    private readonly SafeZipReader _archive;

    private TargetDatasetData(SafeZipReader archive) => _archive = archive;

    public string Label => _archive.Label;

    public IReadOnlyList<string> EntryNames => _archive.Names;

    public static TargetDatasetData Open(string dataPath, DatasetLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        limits ??= DatasetLimits.Default;
        return new TargetDatasetData(SafeZipReader.Open(dataPath, limits.Archive, static m => new DatasetException(m)));
    }

    /// <summary>Opens a data file from a seekable stream, which it then owns.</summary>
    internal static TargetDatasetData Open(Stream stream, string label, DatasetLimits? limits = null)
    {
        limits ??= DatasetLimits.Default;
        return new TargetDatasetData(SafeZipReader.Open(stream, label, limits.Archive, static m => new DatasetException(m)));
    }

    /// <summary>The stored PNG or JPEG bytes of a target's reference picture.</summary>
    public byte[] ReadPicture(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _archive.ReadAll(target.Picture);
    }

    /// <summary>A target's reference picture, decoded.</summary>
    public Texture2D LoadPicture(DatasetTarget target)
    {
        try
        {
            return PictureDecoder.Decode(ReadPicture(target), target.Name);
        }
        catch (ContentFormatException e) when (e is not DatasetException)
        {
            throw new DatasetException($"{Label}: {e.Message}", e);
        }
    }

    /// <summary>The precomputed features of a target, or null when the dataset has none for it.</summary>
    public byte[]? ReadFeatures(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Features is null ? null : _archive.ReadAll(target.Features);
    }

    public void Dispose() => _archive.Dispose();

    internal void Require(string entry, string target)
    {
        if (!_archive.Contains(entry))
        {
            throw new DatasetException($"{Label}: has no entry '{entry}' for target '{target}'");
        }
    }
}
