using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tools.Stamps;

/// <summary>
/// One file definition measured against a data folder: the stamp of its files there, or why there
/// is none. Neither means the file is not expected there (a built-in data folder holds only the
/// files built into the application).
/// </summary>
internal sealed record FileMeasure(StampedFile File, FileStamp? Stamp, string? Problem)
{
    /// <summary>Measures every file definition of <paramref name="data"/> in <paramref name="folder"/>.</summary>
    public static IReadOnlyList<FileMeasure> All(AppData data, DataFolder folder)
    {
        var measures = new List<FileMeasure>();
        foreach (var file in StampedFile.Of(data))
        {
            measures.Add(Measure(file, folder));
        }

        return measures;
    }

    private static FileMeasure Measure(StampedFile file, DataFolder folder)
    {
        if (folder.IsBuiltIn && !file.File.IncludeInBuild)
        {
            return new FileMeasure(file, null, null);
        }

        var paths = new List<string>();
        foreach (var part in file.Parts)
        {
            if (part.Contains("://", StringComparison.Ordinal) || !SafePath.TryCombine(folder.Path, part, out var path))
            {
                return new FileMeasure(file, null, $"'{part}' is not a relative path inside the content folder");
            }

            if (!System.IO.File.Exists(path))
            {
                return new FileMeasure(file, null, $"{part} is not in the content folder ({path})");
            }

            paths.Add(path);
        }

        try
        {
            return new FileMeasure(file, FileStamp.OfFiles([.. paths]), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new FileMeasure(file, null, $"{string.Join(" + ", file.Parts)}: {e.Message}");
        }
    }
}
