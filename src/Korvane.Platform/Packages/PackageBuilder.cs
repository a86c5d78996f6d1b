using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Machines;
using Korvane.Platform.Models;
using Korvane.Platform.Pictures;
using Korvane.Platform.Sounds;

namespace Korvane.Platform.Packages;

/// <summary>
/// Builds a content package from a source folder: its <c>manifest.json</c> and every file beside it
/// (hidden files left out). The manifest is checked against the schema, every asset it names must
/// be there and must decode, so that an authoring mistake is caught here with its JSON path rather
/// than on a device.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Packs <paramref name="folder"/> into <paramref name="output"/>; problems come back as a <see cref="PackageException"/> listing each with its JSON path.</summary>
    /// <remarks>Every fault of a state machine (an unknown action or parameter included) is an error here, though a player would load the package without it.</remarks>
    public static PackResult Pack(string folder, string output, ComponentRegistry? components = null, PackageLimits? limits = null, ActionRegistry? actions = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        limits ??= PackageLimits.Default;
        var (manifestBytes, files, problems) = Gather(folder, components, limits, actions);
        var errors = problems.Where(p => p.IsError).ToList();
        if (errors.Count > 0)
        {
            throw new PackageException(
                $"{Path.Combine(folder, PackageManifest.EntryName)} has {errors.Count} problem(s):{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", errors),
                errors);
        }

        PackageWriter.Check(output, files, limits);
        ZipWriting.WriteFile(output, archive =>
        {
            // The author's own manifest text goes in, comments and all; it was checked above.
            ZipWriting.Add(archive, PackageManifest.EntryName, manifestBytes);
            foreach (var name in files.Keys.Order(StringComparer.Ordinal))
            {
                ZipWriting.Add(archive, name, files[name]);
            }
        });

        return new PackResult(files.Count + 1, [.. problems.Where(p => !p.IsError)]);
    }

    /// <summary>Every problem packing <paramref name="folder"/> would find, errors and warnings, without writing anything.</summary>
    public static IReadOnlyList<ManifestProblem> Check(string folder, ComponentRegistry? components = null, PackageLimits? limits = null, ActionRegistry? actions = null) =>
        Gather(folder, components, limits ?? PackageLimits.Default, actions).Problems;

    private static (byte[] ManifestBytes, Dictionary<string, byte[]> Files, List<ManifestProblem> Problems) Gather(string folder, ComponentRegistry? components, PackageLimits limits, ActionRegistry? actions)
    {
        ArgumentNullException.ThrowIfNull(folder);
        components ??= ComponentRegistry.CreateDefault();
        var root = Path.GetFullPath(folder);
        var manifestPath = Path.Combine(root, PackageManifest.EntryName);
        if (!Path.Exists(manifestPath))
        {
            throw new PackageException($"{folder}: has no {PackageManifest.EntryName}");
        }

        byte[] manifestBytes;
        try
        {
            manifestBytes = RegularFile.ReadAllBytes(manifestPath, limits.MaxManifestBytes);
        }
        catch (FileRefusedException e)
        {
            throw new PackageException($"{Path.Combine(folder, PackageManifest.EntryName)} {e.Problem}");
        }

        var manifest = PackageManifest.Parse(manifestBytes, out var parsed, limits);
        var problems = parsed.ToList();
        var files = manifest is null ? [] : Files(root, problems, limits);
        if (manifest is not null)
        {
            foreach (var asset in manifest.Assets)
            {
                CheckAsset(asset, files, problems, limits);
            }

            foreach (var component in manifest.Templates.SelectMany(t => Flatten(t.Root)).SelectMany(n => n.Components))
            {
                if (!components.IsKnown(component.Type))
                {
                    problems.Add(new ManifestProblem(component.Where + ".type", $"unknown component type '{component.Type}'; a player skips it", IsError: false));
                }
            }

            problems.AddRange(MachineCatalog.Read(manifest, actions ?? ActionRegistry.CreateDefault()).Problems.Select(p => p.ToPackingProblem()));
        }

        return (manifestBytes, files, problems);
    }

    private static IEnumerable<NodeData> Flatten(NodeData node) => node.Children.SelectMany(Flatten).Prepend(node);

    /// <summary>
    /// Every regular file under the folder by its entry name. Hidden files and folders are left out
    /// and links refused, since they may point anywhere; neither is entered, so a linked folder is
    /// never read. Sizes are checked before reading, so a stray huge file fails fast instead of
    /// filling memory, and anything but a regular file (a named pipe, a device) is refused unread.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root, List<ManifestProblem> problems, PackageLimits limits)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = false };
        var folders = new Queue<string>([root]);
        long total = 0;
        while (folders.Count > 0)
        {
            foreach (var entry in new DirectoryInfo(folders.Dequeue()).EnumerateFileSystemInfos("*", options))
            {
                var name = Path.GetRelativePath(root, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (entry.Name.StartsWith('.'))
                {
                    continue;
                }

                if (entry.LinkTarget is not null)
                {
                    problems.Add(new ManifestProblem("$", $"'{name}' is a link; copy the file into the folder instead"));
                    continue;
                }

                if (entry is DirectoryInfo)
                {
                    folders.Enqueue(entry.FullName);
                    continue;
                }

                if (name == PackageManifest.EntryName)
                {
                    continue;
                }

                var kind = RegularFile.KindOf(entry.FullName, followLinks: false);
                if (kind != FileKind.Regular)
                {
                    problems.Add(new ManifestProblem("$", $"'{name}' is {RegularFile.Describe(kind)}, not a regular file"));
                    continue;
                }

                if (EntryNames.Problem(name) is { } problem)
                {
                    problems.Add(new ManifestProblem("$", $"file '{name}' {problem}"));
                    continue;
                }

                var length = ((FileInfo)entry).Length;
                if (length > limits.MaxEntryBytes)
                {
                    problems.Add(new ManifestProblem("$", $"file '{name}' has {length:N0} bytes, more than the {limits.MaxEntryBytes:N0} allowed"));
                    continue;
                }

                if (files.Count + 2 > limits.MaxEntries || total + length > limits.MaxTotalBytes)
                {
                    problems.Add(new ManifestProblem("$", $"the folder holds more than a package may ({limits.MaxEntries:N0} entries, {limits.MaxTotalBytes:N0} bytes in all); '{name}' and what follows are left unread"));
                    return files;
                }

                try
                {
                    files[name] = RegularFile.ReadAllBytes(entry.FullName, limits.MaxEntryBytes);
                    total += files[name].LongLength;
                }
                catch (FileRefusedException e)
                {
                    problems.Add(new ManifestProblem("$", $"'{name}' {e.Problem}"));
                }
            }
        }

        return files;
    }

    private static void CheckAsset(PackageAsset asset, Dictionary<string, byte[]> files, List<ManifestProblem> problems, PackageLimits limits)
    {
        var where = asset.Where + ".path";
        if (!files.TryGetValue(asset.Path, out var bytes))
        {
            problems.Add(new ManifestProblem(where, $"'{asset.Path}' is not in the folder"));
            return;
        }

        try
        {
            switch (asset.Kind)
            {
                case AssetKind.Model:
                    var folder = Path.GetDirectoryName(asset.Path)?.Replace('\\', '/') ?? string.Empty;
                    ModelImporter.Import(bytes, asset.Name, relative =>
                    {
                        var entry = folder.Length == 0 ? relative : folder + "/" + relative;
                        return files.TryGetValue(entry, out var satellite)
                            ? satellite
                            : throw new ContentFormatException($"Model '{asset.Name}' needs '{relative}', which is not in the folder");
                    }, limits.Models);
                    break;
                case AssetKind.Picture:
                    PictureDecoder.Decode(bytes, asset.Name);
                    break;
                case AssetKind.Sound:
                    SoundDecoder.Decode(bytes, asset.Name);
                    break;
            }
        }
        catch (ContentFormatException e)
        {
            problems.Add(new ManifestProblem(where, e.Message));
        }
    }
}
