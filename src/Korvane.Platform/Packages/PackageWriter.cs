/*
 * Writes a package archive from a manifest object and a dictionary of file contents keyed by entry
 * name. The manifest is serialized and parsed back, its assets are matched against the files, and
 * names and sizes are checked, all before the archive is begun, so a refused package throws
 * PackageException without touching the output. PackageBuilder shares the last of these checks
 * when it packs a folder.
 */
using Korvane.Platform.Archives;

namespace Korvane.Platform.Packages;

/// <summary>Writes a content package from a manifest and its files, refusing anything the reader would refuse.</summary>
public static class PackageWriter
{
    /// <summary>
    /// Writes <paramref name="path"/> (through a temporary file): the manifest first, then the files
    /// by name. Every asset of the manifest must be among <paramref name="files"/>.
    /// </summary>
    public static void Write(string path, PackageManifest manifest, IReadOnlyDictionary<string, byte[]> files, PackageLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(files);
        limits ??= PackageLimits.Default;
        var json = manifest.ToJson();
        // Parsing the very bytes that will be stored applies the reader's schema and limits to a
        // manifest built in code. Warnings do not stop the write; only errors make the result
        // null.
        if (PackageManifest.Parse(json, out var problems, limits) is null)
        {
            var errors = problems.Where(p => p.IsError).ToList();
            throw new PackageException($"The manifest of {Path.GetFileName(path)} is not valid: {string.Join("; ", errors)}", errors);
        }

        var missing = manifest.Assets.Where(a => !files.ContainsKey(a.Path)).ToList();
        if (missing.Count > 0)
        {
            throw new PackageException($"{Path.GetFileName(path)}: no file for asset(s) {string.Join(", ", missing.Select(a => $"'{a.Name}' ({a.Path})"))}");
        }

        Check(path, files, limits);
        ZipWriting.WriteFile(path, archive =>
        {
            ZipWriting.Add(archive, PackageManifest.EntryName, json);
            // Ordinal order makes the entry sequence independent of the dictionary's own order and
            // of the current culture.
            foreach (var name in files.Keys.Order(StringComparer.Ordinal))
            {
                ZipWriting.Add(archive, name, files[name]);
            }
        });
    }

    /// <summary>
    /// Throws at the first file that breaks a rule. The path serves only to name the package in
    /// messages; nothing is opened here.
    /// </summary>
    internal static void Check(string path, IReadOnlyDictionary<string, byte[]> files, PackageLimits limits)
    {
        var label = Path.GetFileName(path);
        // The extra one is the manifest, which is not among the files: with a limit of 4096, 4095
        // files pass and 4096 are refused.
        if (files.Count + 1 > limits.MaxEntries)
        {
            throw new PackageException($"{label}: {files.Count + 1:N0} entries are more than the {limits.MaxEntries:N0} allowed");
        }

        long total = 0;
        foreach (var (name, bytes) in files)
        {
            // A file under the manifest's own name is refused because that entry is added
            // separately, and the archive would then hold two of them.
            var problem = EntryNames.Problem(name) ?? (name == PackageManifest.EntryName ? "would replace the manifest" : null);
            if (problem is not null)
            {
                throw new PackageException($"{label}: file '{name}' {problem}");
            }

            if (bytes.LongLength > limits.MaxEntryBytes)
            {
                throw new PackageException($"{label}: file '{name}' has {bytes.LongLength:N0} bytes, more than the {limits.MaxEntryBytes:N0} allowed");
            }

            total += bytes.LongLength;
        }

        if (total > limits.MaxTotalBytes)
        {
            throw new PackageException($"{label}: the files hold {total:N0} bytes, more than the {limits.MaxTotalBytes:N0} allowed");
        }
    }
}
