/*
 * Checks PackageBuilder.Pack, which turns a source folder into a package file or refuses with a
 * list of problems. WriteSource lays out the folder from a manifest and a dictionary of files, a
 * test then damages or adds something, and Pack writes to a path given by the temporary folder.
 * The first tests open the result again and compare its bytes; the others check the problems and
 * warnings, and in several cases that no output file is left behind. Some cases create symbolic
 * links or named pipes, so they depend on a Unix-like system.
 */
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Tests.Packages;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The packing test builds a template into scene objects, so a World is constructed before each
    /// case.
    /// </summary>
    public PackageBuilderTests() => _ = new World();

    /// <summary>
    /// Only computes the path; the folder exists once WriteSource or the test has created it.
    /// Outputs are named through _temp.File instead, so a second run does not pack the first one's
    /// result.
    /// </summary>
    private string Source => Path.Combine(_temp.Path, "source");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_folder_packs_into_a_package_that_loads()
    {
        WriteSource(SamplePackage.Manifest().ToJson(), SamplePackage.Files());
        // A name starting with a dot must be left out. If it were packed, the count below would be
        // seven: the manifest, five sample files and this one.
        File.WriteAllText(Path.Combine(Source, ".notes"), "left out");
        var output = _temp.File("out/sample.kvpkg");

        var result = PackageBuilder.Pack(Source, output);

        Assert.Equal(6, result.EntryCount);
        Assert.Empty(result.Warnings);
        using (var zip = System.IO.Compression.ZipFile.OpenRead(output))
        {
            // The manifest comes first and the rest follow in ordinal order, which does not depend
            // on the machine's culture or on how the folder is listed.
            Assert.Equal(["manifest.json", .. SamplePackage.Files().Keys.Order(StringComparer.Ordinal)], zip.Entries.Select(e => e.FullName));
        }

        using var package = ContentPackage.Open(output);
        Assert.NotNull(package.LoadTemplate("Robot").Transform.Find("Body/Arm/Hand"));
    }

    [Fact]
    public void Packing_twice_gives_the_same_bytes()
    {
        WriteSource(SamplePackage.Manifest().ToJson(), SamplePackage.Files());
        // Identical bytes require that nothing varying between runs, such as the current time,
        // gets into the archive.
        PackageBuilder.Pack(Source, _temp.File("a.kvpkg"));
        PackageBuilder.Pack(Source, _temp.File("b.kvpkg"));
        Assert.Equal(File.ReadAllBytes(_temp.File("a.kvpkg")), File.ReadAllBytes(_temp.File("b.kvpkg")));
    }

    [Fact]
    public void Every_problem_is_reported_with_its_JSON_path_and_nothing_is_written()
    {
        var manifest = JsonNode.Parse(SamplePackage.Manifest().ToJson())!;
        // Plants a schema error together with three asset errors: a missing sound, a picture that
        // is plain text, and a model that asks for a file that is not there. The first run may
        // report only the schema error, because assets are checked once the manifest itself is
        // valid.
        manifest["templates"]![0]!["root"]!["scale"] = new JsonArray(1, "two", 3);
        var files = SamplePackage.Files();
        files.Remove("sounds/beep.wav");
        files["pictures/checker.png"] = TestFiles.Text("not a picture");
        var gltf = JsonNode.Parse(files["models/robot.gltf"])!;
        gltf["buffers"]![0]!["uri"] = "robot.bin";
        files["models/robot.gltf"] = TestFiles.Text(gltf.ToJsonString());
        WriteSource(TestFiles.Text(manifest.ToJsonString()), files);
        var output = _temp.File("bad.kvpkg");

        var e = Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, output));

        Assert.Equal(
        [
            "$.templates[0].root.scale: expected an array of 3 numbers",
        ],
            e.Problems.Select(p => p.ToString()));
        Assert.False(File.Exists(output));

        // With the schema right, the assets are checked.
        manifest["templates"]![0]!["root"]!["scale"] = new JsonArray(1, 2, 3);
        // Only the manifest is rewritten, so the three damaged assets are still in the folder for
        // the second run.
        File.WriteAllText(Path.Combine(Source, "manifest.json"), manifest.ToJsonString());
        e = Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, output));
        // Problems come in the order of the manifest's assets, each with its index, and all three
        // are reported in one go.
        Assert.Equal(
        [
            "$.assets[0].path: Model 'robot' needs 'robot.bin', which is not in the folder",
            "$.assets[1].path: Picture 'checker' is neither PNG nor JPEG",
            "$.assets[2].path: 'sounds/beep.wav' is not in the folder",
        ],
            e.Problems.Select(p => p.ToString()));
        Assert.Contains("manifest.json has 3 problem(s):", e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Unknown_component_types_and_properties_are_warnings()
    {
        // Neither an unknown property nor an unknown component type stops packing; Pack returns
        // normally and hands both back as warnings.
        WriteSource(TestFiles.Text("""{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "Spinner"}]}}], "extra": 1}"""), []);
        var result = PackageBuilder.Pack(Source, _temp.File("w.kvpkg"));
        Assert.Equal(
        [
            "$.extra: unknown property; ignored",
            "$.templates[0].root.components[0].type: unknown component type 'Spinner'; a player skips it",
        ],
            result.Warnings.Select(p => p.ToString()));
    }

    [Fact]
    public void Links_in_the_folder_are_refused()
    {
        WriteSource(TestFiles.Text(SamplePackage.MinimalManifest), []);
        File.CreateSymbolicLink(Path.Combine(Source, "passwd.png"), "/etc/passwd");
        var e = Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, _temp.File("l.kvpkg")));
        Assert.Contains("'passwd.png' is a link", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value selects a case in the switch below, the second is the expected text. The
    /// rows starting with "$:" are entries in Problems, while the manifest rows match only the end
    /// of the message.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "pipe.bin", "$: 'pipe.bin' is a named pipe, not a regular file" },
        { "linked folder", "$: 'linked' is a link; copy the file into the folder instead" },
        { "manifest pipe", "manifest.json is a named pipe, not a regular file" },
        { "manifest zero", "manifest.json is a character device, not a regular file" },
    };

    /// <summary>Only regular files are read: none is waited on, and a linked folder is refused without being read.</summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Anything_but_a_regular_file_is_refused_unread(string what, string problem)
    {
        WriteSource(TestFiles.Text(SamplePackage.MinimalManifest), []);
        var outside = Directory.CreateDirectory(_temp.File("outside")).FullName;
        // At 2,048 bytes this is over the 1,024 limit used below, so following the link into this
        // folder would risk a second problem and break the exact comparison.
        File.WriteAllBytes(Path.Combine(outside, "big.bin"), new byte[2048]);
        var manifest = Path.Combine(Source, PackageManifest.EntryName);
        switch (what)
        {
            case "pipe.bin":
                SpecialFiles.NamedPipe(Path.Combine(Source, what));
                break;
            case "linked folder":
                Directory.CreateSymbolicLink(Path.Combine(Source, "linked"), outside);
                break;
            case "manifest pipe":
                // WriteSource has already put a regular manifest here, and it must go before a
                // pipe or a link can take its name.
                File.Delete(manifest);
                SpecialFiles.NamedPipe(manifest);
                break;
            default:
                File.Delete(manifest);
                File.CreateSymbolicLink(manifest, SpecialFiles.Zero);
                break;
        }

        // Opening a pipe that nobody writes to blocks, and a zero device never reaches an end, so
        // the time limit turns a wrongly attempted read into a failed test instead of a hang.
        var e = SpecialFiles.WithinAMinute(() => Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, _temp.File("p.kvpkg"), limits: new PackageLimits { MaxEntryBytes = 1024 })));

        // An unusable manifest leaves nothing to check further, so it is judged by the message
        // alone; other files are listed as problems.
        if (what.StartsWith("manifest", StringComparison.Ordinal))
        {
            Assert.EndsWith(problem, e.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal([problem], e.Problems.Select(p => p.ToString()));
        }

        Assert.False(File.Exists(_temp.File("p.kvpkg")));
    }

    [Fact]
    public void Files_over_the_entry_limit_are_refused_before_they_are_read()
    {
        // The manifest fits within the 1,024 bytes, so big.bin is the only file that can be
        // reported.
        WriteSource(TestFiles.Text(SamplePackage.MinimalManifest), new() { ["big.bin"] = new byte[2048] });
        var e = Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, _temp.File("b.kvpkg"), limits: new PackageLimits { MaxEntryBytes = 1024 }));
        Assert.Equal(["$: file 'big.bin' has 2,048 bytes, more than the 1,024 allowed"], e.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_folder_without_a_manifest_is_refused()
    {
        // Creates the folder directly because WriteSource would always add a manifest.
        Directory.CreateDirectory(Source);
        Assert.EndsWith("has no manifest.json", Assert.Throws<PackageException>(() => PackageBuilder.Pack(Source, _temp.File("x.kvpkg"))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the manifest as given, valid or not, and overwrites files that exist without removing
    /// others. Names may contain slashes, so each file's parent folder is created before the file.
    /// </summary>
    private void WriteSource(byte[] manifest, Dictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(Source);
        File.WriteAllBytes(Path.Combine(Source, "manifest.json"), manifest);
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
