using Korvane.Data;

namespace Korvane.Tools.Stamps;

/// <summary>
/// One file definition of the data and the files in the content folder that its stamp covers,
/// by their paths relative to that folder: the file itself, or a dataset's description and data file.
/// </summary>
internal sealed record StampedFile(FileDefinition File, IReadOnlyList<string> Parts)
{
    public bool IsDataset => Parts.Count > 1 || (Parts.Count == 1 && Parts[0] != File.FilePath);

    /// <summary>
    /// Every file definition of the data that has a path, once each, in document order: the
    /// application's files, the pictures of scenes, target sets, targets and augmentations, the
    /// package files and the target sets' datasets.
    /// </summary>
    public static IReadOnlyList<StampedFile> Of(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var all = new List<StampedFile>();
        var seen = new HashSet<FileDefinition>(ReferenceEqualityComparer.Instance);
        void Add(FileDefinition? file, bool cloud = false, bool dataset = false)
        {
            if (file is not { FilePath: { Length: > 0 } path } || !seen.Add(file))
            {
                return;
            }

            if (!dataset)
            {
                all.Add(new StampedFile(file, [path]));
                return;
            }

            // A cloud set keeps its targets on the service: only the description is a file here.
            var (description, data) = DatasetParts(path);
            all.Add(new StampedFile(file, cloud ? [description] : [description, data]));
        }

        foreach (var scene in data.Scenes ?? [])
        {
            Add(scene?.ImageFile);
        }

        foreach (var set in data.Collections ?? [])
        {
            foreach (var target in set?.Targets ?? [])
            {
                Add(target?.ImageFile);
            }

            Add(set?.DatasetFile, (set?.CollectionType ?? string.Empty).Contains("cloud", StringComparison.Ordinal), dataset: true);
            Add(set?.ImageFile);
        }

        foreach (var augmentation in data.Augmentations ?? [])
        {
            Add(augmentation?.ImageFile);
        }

        foreach (var bundle in data.Bundles ?? [])
        {
            Add(bundle?.AndroidFile);
            Add(bundle?.IosFile);
        }

        foreach (var file in data.Files ?? [])
        {
            Add(file);
        }

        return all;
    }

    /// <summary>
    /// The description and data files of a dataset file definition, as the player asks for them:
    /// its path with ".xml" and with ".dat" (a path ending in ".xml" keeps it and swaps it for ".dat").
    /// </summary>
    public static (string Description, string Data) DatasetParts(string filePath)
    {
        var stem = filePath.EndsWith(".xml", StringComparison.Ordinal) ? filePath[..^4] : filePath;
        return (stem + ".xml", stem + ".dat");
    }
}
