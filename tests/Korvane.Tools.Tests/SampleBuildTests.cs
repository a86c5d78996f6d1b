/*
 * Checks the output of the sample build command from its files up to the loaded templates.
 * SampleBuildFixture builds the sample twice into one temporary root and reads the built-in
 * application data once; the tests share that result, so they must leave both builds unchanged.
 * The first build has a data folder, the built-in copy, and a server folder with one content
 * folder per mode, and tests compare the two by way of the document's file definitions. Tests that
 * need other options or broken sources build into new folders under the same root, which the
 * fixture deletes at the end.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Korvane.Core;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Platform.Tracking;
using Korvane.Tools.Samples;
using Korvane.Tools.Stamps;

namespace Korvane.Tools.Tests;

/// <summary>Two builds of the sample, shared by the tests that read them.</summary>
public sealed class SampleBuildFixture : IDisposable
{
    public SampleBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("korvane-sample-tests-").FullName;
        First = Path.Combine(Root, "first");
        Second = Path.Combine(Root, "second");
        // Both builds use the same arguments apart from the output folder, so any difference
        // between them comes from the build itself. A failed build stops the fixture here with the
        // command's own error text.
        foreach (var output in new[] { First, Second })
        {
            var (code, _, error) = SampleBuildTests.Run("sample", "build", "-o", output);
            Assert.True(code == 0, error);
        }

        Data = DataXml.Read<AppData>(File.ReadAllText(Path.Combine(First, "data", "appdata.xml"))).Value!;
    }

    public string Root { get; }

    public string First { get; }

    public string Second { get; }

    /// <summary>The built-in copy of the application data, as the player reads it.</summary>
    public AppData Data { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// xUnit creates this class anew for each test case but passes in the same fixture, so the two
/// builds run once for the whole class.
/// </summary>
public sealed class SampleBuildTests(SampleBuildFixture built) : IClassFixture<SampleBuildFixture>
{
    /// <summary>
    /// These are the folder names below the key prefix on the server side; the build writes a full
    /// copy of the content for each.
    /// </summary>
    private static readonly string[] Modes = ["dev", "test", "pub"];

    private string DataFolder => Path.Combine(built.First, "data");

    [Fact]
    public void Every_copy_of_the_document_validates_without_errors_or_warnings()
    {
        var builtIn = File.ReadAllBytes(Path.Combine(DataFolder, "appdata.xml"));
        // Four copies in all: the built-in one first, then one for each mode. Each must validate
        // and also be byte for byte the built-in document.
        foreach (var copy in Modes.Select(m => Path.Combine(ServerFolder(m), "appdata.xml")).Prepend(Path.Combine(DataFolder, "appdata.xml")))
        {
            var (code, output, _) = Run("data", "validate", copy);
            Assert.Equal(0, code);
            Assert.Equal(
                $"{copy}: 0 errors, 0 warnings; AppData with 2 scenes, 1 target set (5 targets), 5 augmentations, 1 template, 4 packages, 1 file, 6 messages, 4 links",
                output.Trim());
            Assert.Equal(builtIn, File.ReadAllBytes(copy));
        }
    }

    [Fact]
    public void Every_file_definition_carries_the_hash_size_and_a_version_of_the_file_served_for_it()
    {
        var versions = new HashSet<int>();
        foreach (var (file, isDataset) in StampedFile.Of(built.Data).Select(f => (f.File, f.IsDataset)))
        {
            // A dataset has one definition but two files. Its hash and size cover the bytes of the
            // .xml followed by those of the .dat, so the order DatasetParts returns them in
            // matters: swapped parts would give another MD5.
            var parts = isDataset ? DatasetParts(file.FilePath!) : [file.FilePath!];
            var bytes = parts.SelectMany(p => File.ReadAllBytes(Served(p))).ToArray();
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), file.Hash);
            Assert.Equal(bytes.Length, file.FileSize);
            Assert.True(file.FileVersion > 0, file.FilePath);
            // Add returns false for a number already seen, so versions must be unique across all
            // definitions, not just positive.
            Assert.True(versions.Add(file.FileVersion), $"{file.FilePath} shares its version with another file");
            // Files marked for the build also lie in the data folder and must match the served
            // ones; the others exist only on the server.
            if (file.IncludeInBuild)
            {
                foreach (var part in parts)
                {
                    Assert.Equal(File.ReadAllBytes(Served(part)), File.ReadAllBytes(Path.Combine(DataFolder, part)));
                }
            }
        }
    }

    [Fact]
    public void The_build_stamps_by_the_rule_of_data_stamp_and_its_output_checks_against_its_files()
    {
        // Taken before stamping, because data stamp works on the documents in place. The shared
        // build stays usable for other tests only if the command finds nothing to change.
        var before = Directory.EnumerateFiles(Path.Combine(built.First, "server"), "appdata.xml", SearchOption.AllDirectories).Prepend(Path.Combine(DataFolder, "appdata.xml")).ToDictionary(p => p, File.ReadAllBytes);

        var (code, output, error) = Run("data", "stamp", Path.Combine(built.First, "server"));
        var (builtIn, builtInOutput, _) = Run("data", "stamp", DataFolder);

        Assert.True(code == 0, error);
        Assert.Equal(0, builtIn);
        // One line per mode document, each with 19 current files. The built-in folder accounts for
        // the same 19 as 18 current and 1 not built in.
        Assert.Equal(3, output.Split('\n').Count(l => l.EndsWith(": 0 stamped, 19 current", StringComparison.Ordinal)));
        Assert.EndsWith(": 0 stamped, 18 current, 1 not built in", builtInOutput.Trim(), StringComparison.Ordinal);
        Assert.All(before, p => Assert.Equal(p.Value, File.ReadAllBytes(p.Key)));

        var (checkedServer, serverReport, _) = Run("data", "validate", "--content", Path.Combine(built.First, "server"));
        var (checkedBuiltIn, builtInReport, _) = Run("data", "validate", "--content", DataFolder);
        Assert.True(checkedServer == 0, serverReport);
        Assert.True(checkedBuiltIn == 0, builtInReport);
    }

    [Fact]
    public void The_built_in_folder_holds_the_document_the_server_settings_and_exactly_the_files_built_in()
    {
        // The list is compared whole, so a missing file fails as surely as an extra one. Files the
        // build adds without a definition marked for the build must be appended here by hand.
        var expected = StampedFile.Of(built.Data)
            .Where(f => f.File.IncludeInBuild)
            .SelectMany(f => f.IsDataset ? DatasetParts(f.File.FilePath!) : [f.File.FilePath!])
            .Append("appdata.xml")
            .Append("server_settings.json")
            .Append("device-world.json")

            // The room's own copies of pages, beside it.
            .Concat(["prints/page-colouring-coloured.png", "prints/page-mark-42.png", "prints/page-mark-7.png"])
            .Append("styles.json")
            .Concat(SampleBuild.InterfacePictures.Keys)
            .Order(StringComparer.Ordinal);
        // Both sides are in ordinal order with forward slashes; another sort order would make
        // equal sets compare as different.
        Assert.Equal(expected, Files(DataFolder));

        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DataFolder, "server_settings.json")));
        Assert.Equal("appdata.xml", settings.RootElement.GetProperty("appDataName").GetString());
        // This prefix has to match the folders below server that ServerFolder joins, since files
        // are served under prefix and mode.
        Assert.Equal("app/v1-0", settings.RootElement.GetProperty("s3KeyPrefix").GetString());
        Assert.Equal(string.Empty, settings.RootElement.GetProperty("contentUrl").GetString());
    }

    [Fact]
    public void The_server_serves_every_file_under_key_prefix_and_mode_as_the_player_asks_for_it()
    {
        Assert.Equal(["app"], Directory.GetDirectories(Path.Combine(built.First, "server")).Select(Path.GetFileName));
        Assert.Equal(Modes.Order(), Directory.GetDirectories(Path.Combine(built.First, "server", "app", "v1-0")).Select(Path.GetFileName).Order());
        // Unlike the built-in check, this takes every definition, including the file that is left
        // out of the data folder.
        var listed = StampedFile.Of(built.Data).SelectMany(f => f.IsDataset ? DatasetParts(f.File.FilePath!) : [f.File.FilePath!]).ToList();
        foreach (var mode in Modes)
        {
            var served = Files(ServerFolder(mode));
            Assert.Contains("appdata.xml", served);
            Assert.All(listed, path => Assert.Contains(path, served));

            // The download message asks for a target's picture with "targets" turned into "targets_xl".
            Assert.All(built.Data.Collections[0].Targets, t => Assert.Contains(t.ImageFile!.FilePath!.Replace("targets", "targets_xl", StringComparison.Ordinal), served));
        }

        // The sample link points at a file the server has.
        var link = built.Data.Links.Single(l => l.Name == "SampleLink");
        Assert.Contains(link.Url!, Files(ServerFolder("pub")));
    }

    [Fact]
    public void The_packages_open_and_their_first_templates_have_what_the_data_acts_on()
    {
        // The world is made before any template is loaded, and no reference is kept: only the
        // effect of constructing it can matter here.
        _ = new World();
        using var sky = Open("pkg-sky");
        var planet = sky.LoadTemplate(sky.TemplateNames[0]);
        Assert.Equal("Planet", planet.Name);
        Assert.All(["Globe/Body", "Globe/Ring", "Moons/Moon0", "Moons/Moon1", "Moons/Moon2"], part => Assert.NotNull(planet.Transform.Find(part)?.SceneObject.GetComponent<MeshRenderer>()));
        // Inactive objects are included, and the names must come in this order, so reordering the
        // machines in the package breaks the check.
        Assert.Equal(["Zoom", "Spin", "Carousel", "MoonTaps"], planet.GetComponentsInChildren<Korvane.Platform.Machines.StateMachine>(includeInactive: true).Select(m => m.MachineName));
        Assert.Empty(sky.Warnings);

        // The planet template's actions address the package content by these names.
        var template = built.Data.Templates.Single(t => t.Id == "tpl-planet");
        foreach (var action in template.Overrides)
        {
            // A colour action needs more than a matching name: at least one material found for the
            // target must have the named property. Other actions only need their target to be
            // found below the planet.
            if (action.ActionName == "set_material_color")
            {
                Assert.Contains(SceneUtility.FindMaterials(action.TargetName!, planet), m => m.HasColor(action.PropertyName!));
            }
            else
            {
                Assert.NotNull(SceneUtility.FindSceneObject(action.TargetName, planet));
            }
        }

        using var gardenPackage = Open("pkg-garden");
        var garden = gardenPackage.LoadTemplate(gardenPackage.TemplateNames[0]);
        Assert.Equal("Garden", garden.Name);
        Assert.NotNull(garden.GetComponent<AudioSource>()?.Clip);
        Assert.NotNull(garden.Transform.Find("Lawn")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.NotNull(garden.Transform.Find("Sign")!.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotNull(garden.Transform.Find("Plants/Tree/Crown"));

        // The garden's screen plays the package's own video, written out to be played.
        var screen = garden.Transform.Find("Screen")!.SceneObject;
        Assert.NotNull(screen.GetComponent<MeshRenderer>());
        var player = screen.GetComponent<Korvane.Media.VideoPlayerController>()!;
        // The controller is given a path on disk, so the video must already exist as a file once
        // the template has loaded.
        Assert.True(File.Exists(player.VideoPath), player.VideoPath);
        Assert.True(player.Loop);
        // Each override of this augmentation must resolve to the garden root itself; finding a
        // child of it would fail the check.
        Assert.All(
            built.Data.Augmentations.Single(a => a.Id == "aug-garden").Overrides,
            action => Assert.Same(garden, SceneUtility.FindSceneObject(action.TargetName, garden)));
    }

    [Fact]
    public void The_dataset_has_one_target_per_page_named_by_its_id_at_its_printed_size()
    {
        var set = built.Data.Collections.Single();
        var dataset = TargetDataset.Load(Path.Combine(DataFolder, set.DatasetFile!.FilePath!));
        // Compares sequences, so the dataset must list its targets in the document's order as well
        // as under the same ids.
        Assert.Equal(set.Targets.Select(t => t.Id), dataset.Targets.Select(t => t.Name));
        using var pictures = dataset.OpenData();
        foreach (var target in set.Targets)
        {
            var described = dataset.Find(target.Id!)!;
            Assert.Equal((target.SizeX, target.SizeY), (described.Width, described.Height));
            // The picture stored in the dataset must be the very bytes of the target's image file,
            // not merely a similar encoding.
            Assert.Equal(File.ReadAllBytes(Path.Combine(DataFolder, target.ImageFile!.FilePath!)), pictures.ReadPicture(described));
        }
    }

    [Fact]
    public void Two_builds_give_the_same_bytes()
    {
        var first = Files(built.First);
        // The file lists are compared first, so the byte comparison below can rely on each path
        // existing in both builds. A time stamp or random value in any output file would fail
        // here.
        Assert.Equal(first, Files(built.Second));
        Assert.All(first, path => Assert.Equal(File.ReadAllBytes(Path.Combine(built.First, path)), File.ReadAllBytes(Path.Combine(built.Second, path))));
    }

    [Fact]
    public void The_key_prefix_and_content_address_reach_the_layout_and_a_rebuild_replaces_the_old_output()
    {
        var output = Path.Combine(built.Root, "prefixed");
        Directory.CreateDirectory(Path.Combine(output, "data"));
        // Prepares an older output: a stale file in data, a server tree under a different prefix,
        // and a file of the user's own beside them.
        File.WriteAllText(Path.Combine(output, "data", "stale.txt"), "from an older build");
        Directory.CreateDirectory(Path.Combine(output, "server", "app", "v1-0", "pub"));
        File.WriteAllText(Path.Combine(output, "keep.txt"), "not the build's");

        // The outer slashes of the prefix are dropped, so /demo/v2/ becomes demo/v2 in both the
        // settings and the folder names.
        var (code, stdout, _) = Run("sample", "build", "-o", output, "--key-prefix", "/demo/v2/", "--content-url", "http://127.0.0.1:8080");

        Assert.Equal(0, code);
        Assert.Contains($"{Path.Combine(output, "server", "demo", "v2", "pub")}: ", stdout, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(output, "server", "demo", "v2", "test", "appdata.xml")));
        // The old prefix goes although the new build never writes to it: data and server are
        // replaced whole, while keep.txt beside them survives.
        Assert.False(Directory.Exists(Path.Combine(output, "server", "app")));
        Assert.False(File.Exists(Path.Combine(output, "data", "stale.txt")));
        Assert.True(File.Exists(Path.Combine(output, "keep.txt")));
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "data", "server_settings.json")));
        Assert.Equal("demo/v2", settings.RootElement.GetProperty("s3KeyPrefix").GetString());
        Assert.Equal("http://127.0.0.1:8080", settings.RootElement.GetProperty("contentUrl").GetString());
    }

    /// <summary>
    /// A prefix is checked folder by folder. "../up" fails on its first part and "a//b" on the
    /// empty part in the middle, whereas slashes at the ends are accepted, as the rebuild test
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("--key-prefix", "../up", "--key-prefix ../up: '..' is not a plain folder name")]
    [InlineData("--key-prefix", "a//b", "--key-prefix a//b: '' is not a plain folder name")]
    [InlineData("--content-url", "ftp://127.0.0.1/", "--content-url ftp://127.0.0.1/: give an http or https address")]
    [InlineData("--source", "/nonexistent/korvane-samples", "/nonexistent/korvane-samples: no such folder")]
    public void Bad_arguments_exit_with_two_and_write_nothing(string option, string value, string expected)
    {
        var output = Path.Combine(built.Root, "bad-" + Guid.NewGuid().ToString("N"));
        var (code, _, error) = Run("sample", "build", "-o", output, option, value);
        Assert.Equal(2, code);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// Each row breaks one link in valid sources: a file definition nothing produces, an unknown
    /// attribute, a reference to a missing package, and a manifest path with no file. These exit
    /// with 1, since the arguments themselves are fine.
    /// </summary>
    [Theory]
    [InlineData("appdata.xml", "<files>", "<files><file id=\"f-extra\" file_path=\"nowhere/extra.png\" />", "nothing in the build makes 'nowhere/extra.png'")]
    [InlineData("appdata.xml", "<link id=\"link-sample\"", "<link bogus_attribute=\"1\" id=\"link-sample\"", "bogus_attribute")]
    [InlineData("appdata.xml", "reference_id=\"pkg-sky\"", "reference_id=\"pkg-none\"", "pkg-none")]
    [InlineData("packages/sky/manifest.json", "\"models/planet.glb\"", "\"models/comet.glb\"", "'models/comet.glb' is not in the folder")]
    public void Faults_in_the_sources_exit_with_one_and_say_where(string file, string find, string replace, string expected)
    {
        // The edit is made in a private copy, because the default sources are also what the other
        // builds read.
        var source = CopyOfSources();
        var path = Path.Combine(source, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, which would leave the sources valid. This
        // check shows instead that the row no longer matches the sources.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        var output = Path.Combine(built.Root, "faulty-" + Guid.NewGuid().ToString("N"));

        var (code, _, error) = Run("sample", "build", "-o", output, "--source", source);

        Assert.Equal(1, code);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(output, "data")));
    }

    /// <summary>
    /// Internal rather than private because the fixture also runs its builds through it.
    /// </summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The two files of a dataset, by the player's rule: ".xml" and ".dat" added, a doubled ".xml" reduced.</summary>
    private static string[] DatasetParts(string filePath) =>
        [(filePath + ".xml").Replace(".xml.xml", ".xml", StringComparison.Ordinal), (filePath + ".dat").Replace(".xml.dat", ".dat", StringComparison.Ordinal)];

    /// <summary>
    /// Paths are made relative so that two roots can be compared, and sorted because the file
    /// system promises no order.
    /// </summary>
    private static List<string> Files(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    private string ServerFolder(string mode) => Path.Combine(built.First, "server", "app", "v1-0", mode);

    /// <summary>
    /// Reads from the pub folder only, standing for the served side wherever a test needs file
    /// contents.
    /// </summary>
    private string Served(string path) => Path.Combine(ServerFolder("pub"), path);

    /// <summary>
    /// Opens the built-in copy with the sample's own component set in place of the default, and
    /// fails on any warning from opening. The caller owns the package and disposes it.
    /// </summary>
    private ContentPackage Open(string bundleId)
    {
        var bundle = built.Data.Bundles.Single(b => b.Id == bundleId);
        var package = ContentPackage.Open(Path.Combine(DataFolder, bundle.AndroidFile!.FilePath!), Korvane.ContentComponents.ContentRegistries.PackageOptions() with { Components = SampleBuild.KnownComponents() });
        Assert.Empty(package.Warnings);
        return package;
    }

    private string CopyOfSources()
    {
        var source = Path.Combine(built.Root, "sources-" + Guid.NewGuid().ToString("N"));
        // Copies the tree file by file. File.Copy does not create folders, so each parent is made
        // first; the new unique root means no target exists yet.
        foreach (var file in Directory.EnumerateFiles(SampleCommand.DefaultSource, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(SampleCommand.DefaultSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return source;
    }
}
