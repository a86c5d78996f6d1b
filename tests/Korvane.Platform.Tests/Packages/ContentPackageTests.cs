/*
 * Follows a content package through its life: opening and checking the archive, building templates
 * into scene objects, extracting files, closing and releasing. SamplePackage writes each archive
 * into a temporary folder, either complete, from a given manifest, or from raw entries, and
 * TestFiles can then falsify a declared size. Refusals fall into two groups: those
 * ContentPackage.Open must raise, and those that appear only when an entry is read. Problems with
 * single components do not refuse the package but collect in Warnings, which the later tests
 * compare word for word.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Tests.Packages;

public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// Holds the archives and the extracted files of one test; xUnit calls Dispose after each case.
    /// </summary>
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Created before each test body runs, and kept in a field because the release test has to tick
    /// it.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_written_package_reads_back_to_the_same_manifest()
    {
        var manifest = SamplePackage.Manifest();
        using var package = ContentPackage.Open(SamplePackage.Write(_temp));

        // Both sides are serialized, so the whole manifest is compared and not just the properties
        // picked out below.
        Assert.Equal(manifest.ToJson(), package.Manifest.ToJson());
        Assert.Equal(["Robot", "Empty"], package.TemplateNames);
        // State machines are exposed as JSON nodes, so values are fetched by key; this one names
        // its object by a slash path that starts at the template.
        Assert.Equal("Robot/Panel", package.Manifest.StateMachines[0]["object"]!.GetValue<string>());
        Assert.Empty(package.Warnings);
    }

    [Fact]
    public void A_template_becomes_an_object_tree_with_its_components_and_assets()
    {
        using var package = ContentPackage.Open(SamplePackage.Write(_temp));
        var robot = package.LoadTemplate("Robot");

        Assert.Equal("Robot", robot.Name);
        Assert.True(robot.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), robot.Transform.LocalPosition);
        Assert.Equal(90f, robot.Transform.LocalEulerAngles.Y, 1e-3f);

        // The model's nodes come first under the object, then the template's own children.
        Assert.Equal(["Body", "Speaker", "Panel", "Hidden"], robot.Transform.Children.Select(c => c.Name));
        Assert.NotNull(robot.Transform.Find("Body/Arm/Hand"));
        // Find must reach inactive objects as well, or the lookup itself would fail before the
        // flag is read.
        Assert.False(robot.Transform.Find("Hidden")!.SceneObject.ActiveSelf);

        var light = robot.GetComponent<Light>()!;
        Assert.Equal((LightKind.Spot, 2.5f, Color.Blue), (light.Kind, light.Intensity, light.Color));

        var audio = robot.Transform.Find("Speaker")!.SceneObject.GetComponent<AudioSource>()!;
        // Clip, loop and volume come from the settings, yet loading the template must not leave
        // the source playing.
        Assert.Equal((4, true, 0.5f, false), (audio.Clip!.Frames, audio.Loop, audio.Volume, audio.IsPlaying));

        var panel = robot.Transform.Find("Panel")!.SceneObject;
        Assert.Equal((5, "ui"), (panel.Layer, panel.Tag));
        Assert.Equal("BodyMesh", panel.GetComponent<MeshFilter>()!.Mesh!.Name);
        var materials = panel.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["Red", "Cutout"], materials.Select(m => m.Name));
        var red = materials[0];
        Assert.Equal((RenderQueue.Transparent, Color.Red, 2, 2), (red.RenderQueue, red.Color, red.MainTexture!.Width, red.MainTexture.Height));
        Assert.True(red.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.25f, red.GetFloat("_Glossiness"));
        Assert.Equal(Color.Green, red.GetColor("_EmissionColor"));
        Assert.Equal(new Vector4(2, 3, 0, 0), red.GetVector("_Tiling"));
        // Two texture slots naming the same asset must share one texture object, not hold two
        // decoded copies.
        Assert.Same(red.MainTexture, red.GetTexture("_Mask"));
        Assert.Equal(1, red.GetInt("_Flag"));

        // A second copy is new objects over the same assets.
        var again = package.LoadTemplate("Robot");
        Assert.NotSame(robot, again);
        Assert.Same(red, again.Transform.Find("Panel")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        Assert.Equal("void main() { }\n", package.ReadShader("glow"));
    }

    [Fact]
    public void A_template_loads_under_a_parent_and_inactive_when_asked()
    {
        using var package = ContentPackage.Open(SamplePackage.Write(_temp));
        var holder = new SceneObject("Holder");
        // The inactive flag is set on the new root itself, and the template's position is kept as
        // a local one under the parent.
        var robot = package.LoadTemplate("Robot", holder.Transform, active: false);

        Assert.Same(holder.Transform, robot.Transform.Parent);
        Assert.False(robot.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), robot.Transform.LocalPosition);
    }

    /// <summary>
    /// Each row pairs an entry name with the reason expected in the message. In
    /// "assets/../../evil.txt" one step down is followed by two up, so the name ends one level
    /// above the archive's root even though it starts inside.
    /// </summary>
    public static TheoryData<string, string> UnsafeEntries => new()
    {
        { "../evil.txt", "climbs out of the archive" },
        { "assets/../../evil.txt", "climbs out of the archive" },
        { "/etc/evil.txt", "absolute name" },
        { "C:/evil.txt", "absolute name" },
        { "assets\\..\\evil.txt", "backslash" },
        { "a//b.txt", "empty or '.' path segment" },
        { "bell\u0007.txt", "control character" },
    };

    [Theory]
    [MemberData(nameof(UnsafeEntries))]
    public void Unsafe_entry_names_are_refused_and_nothing_is_written(string entry, string reason)
    {
        var path = SamplePackage.Raw(_temp, (entry, TestFiles.Text("payload")));

        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(path));

        Assert.StartsWith("raw.kvpkg: entry '", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The archive must be the only thing under the folder at any depth, which shows that
        // nothing was unpacked before the refusal.
        Assert.Equal([path], Directory.GetFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_entry_declaring_two_gigabytes_is_refused_before_it_is_read()
    {
        // Only 16 bytes are really stored, so it is the declared size that has to trigger the
        // refusal. 0x8000_0000 is 2,147,483,648, one more than a signed 32-bit integer can hold,
        // so a size squeezed into an int would turn negative and slip under the limit.
        var path = SamplePackage.Raw(_temp, ("videos/huge.mp4", new byte[16]));
        TestFiles.DeclareSize(path, "videos/huge.mp4", 0x8000_0000);

        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(path));
        Assert.Equal("raw.kvpkg: entry 'videos/huge.mp4' declares 2,147,483,648 bytes, more than the 268,435,456 allowed", e.Message);
    }

    /// <summary>
    /// The entry really holds 4,096 bytes. Declaring 10 cuts the data short, so the checksum over
    /// those bytes does not match; declaring 8,192 makes the reader run out of data halfway.
    /// </summary>
    [Theory]
    [InlineData(10u, "is damaged: its checksum does not match")]
    [InlineData(8192u, "is shorter than the 8,192 bytes it declares")]
    public void An_entry_whose_declared_size_is_altered_is_refused_when_read(uint declared, string reason)
    {
        var path = SamplePackage.WithManifest(
            _temp,
            """{"format": 1, "assets": [{"name": "s", "path": "s.frag"}], "templates": [{"name": "T", "root": {"name": "T"}}]}""",
            ("s.frag", new byte[4096]));
        TestFiles.DeclareSize(path, "s.frag", declared);

        // Both false sizes are within the limits, so opening succeeds and the mismatch can only be
        // found while the entry is being read.
        using var package = ContentPackage.Open(path);
        var e = Assert.Throws<PackageException>(() => package.ReadShader("s"));
        Assert.Equal("manifest-only.kvpkg: entry 's.frag' " + reason, e.Message);
    }

    /// <summary>Found by the fuzzer: the library reads the central directory only when the entries are first asked for, and threw its own error from there.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void An_end_record_that_miscounts_the_entries_is_refused_as_a_damaged_archive(int miscount)
    {
        var path = SamplePackage.Raw(_temp, ("a.txt", TestFiles.Text("a")));
        var bytes = File.ReadAllBytes(path);
        // The end record closes a ZIP file, so its signature is searched from the back, where
        // earlier data cannot be mistaken for it.
        var end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        // Offsets 8 and 10 of the end record hold the entry count for this disk and the count for
        // the whole archive. Both are shifted alike, so they agree with each other and contradict
        // only the central directory.
        foreach (var field in new[] { 8, 10 })
        {
            var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(end + field));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + field), (ushort)(count + miscount));
        }

        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(path));
        Assert.StartsWith("raw.kvpkg: not a valid ZIP archive: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void More_entries_than_allowed_are_refused()
    {
        // Asks for exactly MaxEntries entries, 4,096. The expected message says 4,097 because
        // SamplePackage.Raw adds one entry of its own, which is what takes the archive over the
        // limit.
        var entries = Enumerable.Range(0, PackageLimits.Default.MaxEntries).Select(i => ($"f/{i}.txt", Array.Empty<byte>())).ToArray();
        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(SamplePackage.Raw(_temp, entries)));
        Assert.Equal("raw.kvpkg: the archive has 4,097 entries, more than the 4,096 allowed", e.Message);
    }

    [Fact]
    public void Entries_adding_up_past_the_total_are_refused()
    {
        // Each file of 600 bytes fits on its own, but together they make at least 1,200, so only
        // the running total can refuse them.
        var limits = new PackageLimits { MaxTotalBytes = 1000 };
        var path = SamplePackage.Raw(_temp, ("a.bin", new byte[600]), ("b.bin", new byte[600]));
        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(path, new PackageOptions { Limits = limits }));
        Assert.Contains("more than the 1,000 bytes allowed in all", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a manifest with a fragment of the expected message, which in most rows begins
    /// with the JSON path of the faulty value. Indexes count from zero, so the second template
    /// named 'T' is reported at $.templates[1]. Text that does not parse has no path to a value, so
    /// those rows expect the parser's own complaint.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { """{"format": 2, "templates": []}""", "$.format: format version 2 is newer than the newest this player reads (1)" },
        { """{"templates": []}""", "$.format: expected the format version" },
        { """{"format": 1, "templates": [}""", "not valid JSON (line 1" },
        { """{"format": 1}""", "$.templates: a package needs at least one template" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "position": [1, 2]}}]}""", "$.templates[0].root.position: expected an array of 3 numbers" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "children": [{"name": "a/b"}]}}]}""", "$.templates[0].root.children[0].name: 'a/b' has a slash" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "model": "robot"}}]}""", "$.templates[0].root.model: no asset is named 'robot'" },
        { """{"format": 1, "assets": [{"name": "x", "path": "../x.png"}], "templates": [{"name": "T", "root": {"name": "T"}}]}""", "$.assets[0].path: '../x.png' climbs out" },
        { """{"format": 1, "assets": [{"name": "x", "path": "run.exe"}], "templates": [{"name": "T", "root": {"name": "T"}}]}""", "$.assets[0].path: 'run.exe' is not a supported asset type" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T"}}, {"name": "T", "root": {"name": "U"}}]}""", "$.templates[1].name: another template is already named 'T'" },
        { """{"format": 1, "materials": [{"name": "M", "texture": "nope"}], "templates": [{"name": "T", "root": {"name": "T"}}]}""", "$.materials[0].texture: no asset is named 'nope'" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"settings": {}}]}}]}""", "$.templates[0].root.components[0].type: is missing" },

        // A property given twice is refused wherever it is, not left for whoever reads it later to trip over.
        { """{"format": 1, "format": 1, "templates": []}""", "$: not valid JSON: Duplicate property 'format'" },
        { """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "Light", "settings": {"range": 1, "range": 2}}]}}]}""", "$: not valid JSON: Duplicate property 'range'" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Manifest_errors_are_refused_with_their_JSON_path(string json, string expected)
    {
        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(SamplePackage.WithManifest(_temp, json)));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Every manifest error, even a syntax error, must name the package first and then give a
        // path starting at "$".
        Assert.StartsWith("manifest-only.kvpkg: manifest.json is not valid: $", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_asset_missing_from_the_archive_is_refused()
    {
        // The path is well formed and its type is supported, so the manifest itself passes; the
        // refusal comes from comparing it with the archive's entries, and the message therefore
        // lacks the "manifest.json is not valid" part.
        var json = """{"format": 1, "assets": [{"name": "x", "path": "pictures/x.png"}], "templates": [{"name": "T", "root": {"name": "T"}}]}""";
        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(SamplePackage.WithManifest(_temp, json)));
        Assert.Equal("manifest-only.kvpkg: $.assets[0].path: 'pictures/x.png' is not in the package", e.Message);
    }

    [Fact]
    public void Too_many_or_too_deep_objects_are_refused()
    {
        // Five children and their root make six objects, over the limit of four set below, while
        // the tree is only two levels deep.
        var wide = new JsonArray([.. Enumerable.Range(0, 5).Select(i => (JsonNode)new JsonObject { ["name"] = $"n{i}" })]);
        var json = new JsonObject { ["format"] = 1, ["templates"] = new JsonArray(new JsonObject { ["name"] = "T", ["root"] = new JsonObject { ["name"] = "T", ["children"] = wide } }) };
        var options = new PackageOptions { Limits = new PackageLimits { MaxNodes = 4 } };
        var e = Assert.Throws<PackageException>(() => ContentPackage.Open(SamplePackage.WithManifest(_temp, json.ToJsonString()), options));
        Assert.Contains("more than the 4 objects allowed", e.Message, StringComparison.Ordinal);

        // Wraps the leaf 70 times, giving 71 levels against the 64 allowed by default. A JsonNode
        // can have only one parent, so each pass puts the whole tree so far inside a new object
        // instead of reusing a node.
        JsonObject deep = new() { ["name"] = "leaf" };
        for (var i = 0; i < 70; i++)
        {
            deep = new JsonObject { ["name"] = $"n{i}", ["children"] = new JsonArray(deep) };
        }

        // Replaces the wide tree, and the next call passes no options, so the four-object limit no
        // longer applies and depth is what fails.
        json["templates"]![0]!["root"] = deep;
        e = Assert.Throws<PackageException>(() => ContentPackage.Open(SamplePackage.WithManifest(_temp, json.ToJsonString())));
        Assert.Contains("deeper than the 64 levels allowed", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_component_type_is_a_warning_and_the_rest_loads()
    {
        var json = """
            {"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [
                {"type": "Spinner", "settings": {"speed": 3}},
                {"type": "Light", "settings": {"intensity": "bright", "range": 4}}
            ], "colour": "red"}}]}
            """;
        // Capturing has to start before the package is opened, or warnings raised while opening
        // would be missing from the comparison at the end.
        using var log = new LogCapture();
        using var package = ContentPackage.Open(SamplePackage.WithManifest(_temp, json));
        var t = package.LoadTemplate("T");

        var light = t.GetComponent<Light>()!;
        // The text "bright" cannot become a number, so intensity stays at its default of 1, while
        // the valid range beside it is still applied.
        Assert.Equal((1f, 4f), (light.Intensity, light.Range));
        Assert.Single(t.Components);
        // The list is compared in order and read only after the template is loaded, so it covers
        // warnings from opening and from building alike.
        Assert.Equal(
        [
            "manifest-only.kvpkg: $.templates[0].root.colour: unknown property; ignored",
            "manifest-only.kvpkg: $.templates[0].root.components[0]: unknown component type 'Spinner'; skipped",
            "manifest-only.kvpkg: $.templates[0].root.components[1]: settings.intensity should be a number; the default is kept",
        ],
            package.Warnings);
        // Each warning is also logged once, in the same order, with the class name in front.
        Assert.Equal(package.Warnings.Select(w => "[ContentPackage] " + w), log.Warnings);
    }

    [Fact]
    public void Types_registered_later_are_built_from_their_settings()
    {
        var registry = ComponentRegistry.CreateDefault();
        // The callback receives the new component and its settings; the 0 is what Speed gets when
        // "speed" is absent. The registry reaches the package through its options, so the type
        // must be registered before a template using it is loaded.
        registry.Register<Spinner>("Spinner", (c, s) => c.Speed = s.GetFloat("speed", 0f));
        var json = """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "Spinner", "settings": {"speed": 3}}]}}]}""";

        using var package = ContentPackage.Open(SamplePackage.WithManifest(_temp, json), new PackageOptions { Components = registry });
        Assert.Equal(3f, package.LoadTemplate("T").GetComponent<Spinner>()!.Speed);
        Assert.Empty(package.Warnings);
    }

    [Fact]
    public void A_setup_that_fails_costs_only_its_component()
    {
        var registry = ComponentRegistry.CreateDefault();
        // The setup throws on purpose. The failed component must not stay on the object, while the
        // Light listed after it and the child object are still built, and the exception's text
        // ends up in the warning.
        registry.Register<Spinner>("Spinner", (_, _) => throw new InvalidOperationException("no axis"));
        var json = """{"format": 1, "templates": [{"name": "T", "root": {"name": "T", "components": [{"type": "Spinner"}, {"type": "Light"}], "children": [{"name": "C"}]}}]}""";

        using var package = ContentPackage.Open(SamplePackage.WithManifest(_temp, json), new PackageOptions { Components = registry });
        var t = package.LoadTemplate("T");
        Assert.Null(t.GetComponent<Spinner>());
        Assert.NotNull(t.GetComponent<Light>());
        Assert.NotNull(t.Transform.Find("C"));
        Assert.Equal(["manifest-only.kvpkg: $.templates[0].root.components[0]: Spinner could not be set up: no axis"], package.Warnings);
    }

    [Fact]
    public void Extracting_writes_only_inside_the_given_folder()
    {
        var path = SamplePackage.Write(_temp);
        // The target lies one level inside a folder that is otherwise empty, so a file escaping
        // the target by one step would show up there. Only the outer folder is created here;
        // extraction has to create the inner one.
        var outside = Path.Combine(_temp.Path, "outside");
        var target = Path.Combine(outside, "cache");
        Directory.CreateDirectory(outside);
        using var package = ContentPackage.Open(path);

        // The single asset is extracted first, so ExtractAll meets a file that already exists and
        // has to cope with it.
        var video = package.ExtractAsset("intro", target);
        package.ExtractAll(target);

        // The entry's own folders are kept under the target, and the returned path points at the
        // written file.
        Assert.Equal(Path.Combine(target, "videos", "intro.mp4"), video);
        Assert.Equal(package.ReadAsset("intro"), File.ReadAllBytes(video));
        Assert.Equal(["cache"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal(6, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Closing_keeps_what_was_loaded_and_releasing_destroys_it()
    {
        // There is no using here because the test itself closes and then releases the package, and
        // checks what each step still allows.
        var package = ContentPackage.Open(SamplePackage.Write(_temp));
        var robot = package.LoadTemplate("Robot");
        package.Close();

        // Assets decoded before closing stay; a copy of a template needing only those still builds.
        var copy = package.LoadTemplate("Robot");
        Assert.NotNull(copy.Transform.Find("Body/Arm/Hand"));
        // Extracting needs the archive, so it fails after Close, unlike building from assets
        // already decoded.
        Assert.Contains("is closed", Assert.Throws<PackageException>(() => package.ExtractAsset("intro", _temp.Path)).Message, StringComparison.Ordinal);
        // Counts the copy made before closing and the one made after, so Release is responsible
        // for both.
        Assert.Equal(2, package.LoadedObjects.Count);

        package.Release();
        // Destruction is checked after a tick, which gives objects queued for removal the chance
        // to go.
        _world.Tick(0.02f);
        Assert.True(robot.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        // After Release even a template whose assets were decoded is refused, and with a different
        // exception from the one Close leads to.
        Assert.Throws<ObjectDisposedException>(() => package.LoadTemplate("Robot"));
    }

    /// <summary>
    /// The second row is a bare end record with zero counts, which is a valid empty ZIP, so it gets
    /// past the archive check and fails for want of a manifest.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a ZIP archive")]
    [InlineData(new byte[] { (byte)'P', (byte)'K', 5, 6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "has no manifest.json")]
    public void Files_that_are_not_packages_are_refused(byte[] data, string expected)
    {
        var path = _temp.File("odd.kvpkg");
        File.WriteAllBytes(path, data);
        Assert.Equal("odd.kvpkg: " + expected, Assert.Throws<PackageException>(() => ContentPackage.Open(path)).Message);
    }

    /// <summary>
    /// Unknown to the default registry, so the same type name serves both the unknown-type test and
    /// the tests that register it.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Speed { get; set; }
    }
}
