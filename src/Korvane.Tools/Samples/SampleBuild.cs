using System.Text.Json;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Tools.Machines;
using Korvane.Tools.Stamps;

namespace Korvane.Tools.Samples;

/// <summary>
/// Turns the sample's sources into a built-in data folder and a content-server folder: makes the
/// pictures, packs the packages, builds the target dataset, stamps every file definition with
/// the hash, version and size of its file, checks the document and lays everything out. The
/// same sources give the same bytes on every run.
/// </summary>
internal static class SampleBuild
{
    public const string TemplateName = "appdata.xml";
    public const string PackagesFolder = "packages";

    /// <summary>The application's style sheet, which ships in the built-in folder with the pictures it names.</summary>
    public const string StylesName = "styles.json";

    /// <summary>The page the web view shows when the device is offline.</summary>
    public const string NoInternetPageName = "no-internet.html";

    /// <summary>The sheet's pictures the build makes, by their path in the built-in folder.</summary>
    public static IReadOnlyDictionary<string, Func<byte[]>> InterfacePictures { get; } = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
    {
        ["interface/watermark.png"] = Art.Watermark.Png,
    };

    public static SampleBuildResult Run(SampleOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var source = Path.GetFullPath(options.Source);
        var data = ReadTemplate(Path.Combine(source, TemplateName));
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, make) in SampleArt.Files())
        {
            files[path] = make();
        }

        var roomPictures = SampleMarks.Apply(source, data, files);

        using (var scratch = new ScratchFolder())
        {
            foreach (var bundle in data.Bundles)
            {
                Pack(bundle, source, scratch, files);
            }

            foreach (var set in data.Collections)
            {
                BuildDataset(set, scratch, files);
            }
        }

        Stamp(data, files);
        var findings = DataValidator.Check(data);
        if (findings.Count > 0)
        {
            throw new SampleBuildException($"{TemplateName}: {string.Join("; ", findings.Select(f => f.Message))}");
        }

        var document = DataXml.ToFileBytes(data);
        var worldPath = Path.Combine(source, SampleLayout.DeviceWorldName);
        var deviceWorld = File.Exists(worldPath) ? File.ReadAllBytes(worldPath) : null;
        var stylesPath = Path.Combine(source, StylesName);
        var styles = File.Exists(stylesPath) ? File.ReadAllBytes(stylesPath) : null;
        var pagePath = Path.Combine(source, NoInternetPageName);
        var page = File.Exists(pagePath) ? File.ReadAllBytes(pagePath) : null;
        return Write(options, data, document, files, deviceWorld, roomPictures, styles, page);
    }

    /// <summary>
    /// The simulated device's room, when the sources have one. Its prints must be copies of the
    /// data's targets (they take their printed size and picture from the loaded dataset), and the
    /// pictures it names are looked for beside it in the built-in folder, as the player reads it.
    /// </summary>
    private static void CheckDeviceWorld(byte[] world, AppData data, SortedDictionary<string, byte[]> builtIn)
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Folder("builtin");
        WriteAll(folder, builtIn);
        var read = DeviceWorldReader.Parse(world, folder, SampleLayout.DeviceWorldName);
        if (!read.Succeeded || read.Warnings.Count > 0)
        {
            throw new SampleBuildException(read.Error ?? string.Join("; ", read.Warnings));
        }

        var targets = data.Collections.Where(c => c.CollectionType == "device").SelectMany(c => c.Targets).Select(t => t.Id).ToHashSet(StringComparer.Ordinal);
        var prints = read.World!.Prints;
        for (var i = 0; i < prints.Count; i++)
        {
            if (!targets.Contains(prints[i].Target))
            {
                throw new SampleBuildException($"{SampleLayout.DeviceWorldName}: $.prints[{i}].target: '{prints[i].Target}' is no target of a device target set in {TemplateName}");
            }
        }
    }

    private static AppData ReadTemplate(string path)
    {
        if (!File.Exists(path))
        {
            throw new SampleBuildException($"{path}: the sample's application data is missing");
        }

        var result = DataXml.Read<AppData>(File.ReadAllText(path), trackPositions: true);
        if (result.Diagnostics.Count > 0 || result.Value is null)
        {
            throw new SampleBuildException(string.Join(Environment.NewLine, result.Diagnostics.Select(d => $"{path}:{d}")));
        }

        return result.Value;
    }

    /// <summary>Packs packages/&lt;name&gt;/ for the package file &lt;folder&gt;/&lt;name&gt;.kvpkg, with its generated assets added.</summary>
    private static void Pack(BundleDefinition bundle, string source, ScratchFolder scratch, SortedDictionary<string, byte[]> files)
    {
        var filePath = bundle.AndroidFile?.FilePath;
        if (string.IsNullOrEmpty(filePath))
        {
            throw new SampleBuildException($"{TemplateName}: package \"{bundle.Id}\" has no android_file path");
        }

        var name = Path.GetFileNameWithoutExtension(filePath);
        var folder = Path.Combine(source, PackagesFolder, name);
        if (!File.Exists(Path.Combine(folder, PackageManifest.EntryName)))
        {
            throw new SampleBuildException($"{folder}: no package source for {filePath} (a folder with {PackageManifest.EntryName})");
        }

        var staging = scratch.Folder("package-" + name);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(staging, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var (relative, bytes) in SamplePackages.Assets(name))
        {
            var target = Path.Combine(staging, relative);
            if (File.Exists(target))
            {
                throw new SampleBuildException($"{folder}: {relative} is made by the build; remove the copy from the source folder");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }

        var output = Path.Combine(scratch.Path, name + ".kvpkg");
        try
        {
            var result = PackageBuilder.Pack(staging, output, KnownComponents(), actions: ToolActions.Create());
            if (result.Warnings.Count > 0)
            {
                throw new SampleBuildException($"{folder}: {string.Join("; ", result.Warnings)}");
            }
        }
        catch (PackageException e)
        {
            throw new SampleBuildException($"{folder}: {e.Message}", e);
        }

        files[filePath] = File.ReadAllBytes(output);
    }

    /// <summary>The component types the player knows: the engine's and the system's media components.</summary>
    internal static ComponentRegistry KnownComponents()
    {
        // The system's own content components and actions, as the player knows them.
        var components = Identification.IdentificationComponents.Register(ToolActions.Components());
        Korvane.Media.MediaComponents.Register(components);
        return components;
    }

    /// <summary>The dataset of a device target set: each target named by its id, printed at its size, learnt from its picture.</summary>
    private static void BuildDataset(CollectionDefinition set, ScratchFolder scratch, SortedDictionary<string, byte[]> files)
    {
        if (set.CollectionType != "device" || string.IsNullOrEmpty(set.DatasetFile?.FilePath))
        {
            return;
        }

        var targets = new List<DatasetTargetSource>();
        foreach (var target in set.Targets)
        {
            var picture = target.ImageFile?.FilePath is { Length: > 0 } path && files.TryGetValue(path, out var bytes)
                ? bytes
                : throw new SampleBuildException($"{TemplateName}: target \"{target.Id}\" needs a picture the build makes (its image_file), to learn the page from");
            targets.Add(new DatasetTargetSource(target.Id ?? string.Empty, target.SizeX, target.SizeY, picture));
        }

        var (description, dataFile) = SampleLayout.DatasetParts(set.DatasetFile.FilePath);
        var name = Path.GetFileNameWithoutExtension(description);
        try
        {
            var written = TargetDatasetWriter.Write(scratch.Folder("dataset-" + set.Id), name, targets);
            files[description] = File.ReadAllBytes(written.DescriptionPath);
            files[dataFile] = File.ReadAllBytes(written.DataPath);
        }
        catch (DatasetException e)
        {
            throw new SampleBuildException($"{TemplateName}: target set \"{set.Id}\": {e.Message}", e);
        }
    }

    /// <summary>Fills every file definition's hash, version and size from the file the build made for it, by the one stamping rule.</summary>
    private static void Stamp(AppData data, SortedDictionary<string, byte[]> files)
    {
        foreach (var file in StampedFile.Of(data))
        {
            try
            {
                FileStamper.Apply(file.File, FileStamp.Of([.. file.Parts.Select(Made)]));
            }
            catch (InvalidDataException e)
            {
                throw new SampleBuildException($"{TemplateName}: '{file.File.FilePath}': {e.Message}", e);
            }
        }

        byte[] Made(string path) => files.TryGetValue(path, out var bytes)
            ? bytes
            : throw new SampleBuildException($"{TemplateName}: nothing in the build makes '{path}'");
    }

    private static SampleBuildResult Write(SampleOptions options, AppData data, byte[] document, SortedDictionary<string, byte[]> files, byte[]? deviceWorld, SortedDictionary<string, byte[]> roomPictures, byte[]? styles, byte[]? noInternetPage)
    {
        var output = Path.GetFullPath(options.Output);
        var dataFolder = Path.Combine(output, SampleLayout.DataFolder);
        var serverRoot = Path.Combine(output, SampleLayout.ServerFolder);

        // The built-in copy: the document, the server settings and what is marked to ship with the application.
        var builtIn = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [SampleLayout.AppDataName] = document,
            [SampleLayout.ServerSettingsName] = ServerSettings(options),
        };
        foreach (var file in StampedFile.Of(data).Where(f => f.File.IncludeInBuild))
        {
            foreach (var part in file.Parts)
            {
                builtIn[part] = files[part];
            }
        }

        // The simulated device's room goes with the built-in data only: it is no content, and
        // neither are the pictures of its printed copies, which lie beside it.
        if (deviceWorld is not null)
        {
            foreach (var (path, bytes) in roomPictures)
            {
                builtIn[path] = bytes;
            }

            CheckDeviceWorld(deviceWorld, data, builtIn);
            builtIn[SampleLayout.DeviceWorldName] = deviceWorld;
        }

        // The interface's style sheet is the application's own, not content: built-in only.
        if (styles is not null)
        {
            builtIn[StylesName] = styles;
            foreach (var (path, make) in InterfacePictures)
            {
                builtIn[path] = make();
            }
        }

        // The page the web view shows offline is read from the built-in folder, never served.
        if (noInternetPage is not null)
        {
            builtIn[NoInternetPageName] = noInternetPage;
        }

        var served = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal)
        {
            [SampleLayout.AppDataName] = document,
        };
        // What an older build left goes only now, once everything to write is known to be sound.
        foreach (var folder in new[] { dataFolder, serverRoot })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        WriteAll(dataFolder, builtIn);
        var modeFolders = SampleLayout.ServerModes.Select(mode => SampleLayout.ServerModeFolder(output, options.KeyPrefix, mode)).ToList();
        foreach (var folder in modeFolders)
        {
            WriteAll(folder, served);
        }

        return new SampleBuildResult(
            dataFolder,
            [.. builtIn.Keys],
            modeFolders,
            [.. served.Keys],
            builtIn.Values.Sum(b => (long)b.Length),
            served.Values.Sum(b => (long)b.Length));
    }

    private static void WriteAll(string root, SortedDictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            AtomicFile.WriteAllBytes(SampleLayout.Under(root, path), bytes);
        }
    }

    /// <summary>The settings the player reads beside its built-in data: the document's name, the key prefix, and where the server is when known.</summary>
    private static byte[] ServerSettings(SampleOptions options)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("appDataName", SampleLayout.AppDataName);
            json.WriteString("s3BucketName", "korvane-sample");
            json.WriteString("s3KeyPrefix", options.KeyPrefix);
            json.WriteBoolean("useS3", true);
            json.WriteString("serverMode", "pub");
            json.WriteString("contentUrl", options.ContentUrl ?? string.Empty);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
