/*
 * Builds package files for tests in two ways: a rich package assembled from Files and Manifest and
 * saved through PackageWriter, and hand-zipped ones whose manifest text goes into the archive
 * unchecked. Asset paths in the manifest have to match the keys of the file dictionary, and
 * materials, nodes and components refer to assets by the names declared there, so a rename must be
 * carried through to each user. Files and Manifest build new objects on each call, so a test may
 * change what it gets without affecting another.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Tests.Packages;

/// <summary>A package that uses every part of the format once, and the smallest valid manifest.</summary>
internal static class SamplePackage
{
    public const string MinimalManifest = """{"format": 1, "templates": [{"name": "T", "root": {"name": "T"}}]}""";

    /// <summary>
    /// Keys compare by exact case, as the paths in Manifest must. The sound is four 16-bit mono
    /// samples, so 8 data bytes after its header; the video is eight bytes ending in ftyp, with no
    /// film behind them.
    /// </summary>
    public static Dictionary<string, byte[]> Files() => new(StringComparer.Ordinal)
    {
        ["models/robot.gltf"] = Fixture.Bytes("handedness.gltf"),
        ["pictures/checker.png"] = Fixture.Bytes("checker.png"),
        ["sounds/beep.wav"] = TestFiles.Wav(1, 8000, 16, false, 0.5, -0.5, 0.25, 0),
        ["videos/intro.mp4"] = [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p'],
        ["shaders/glow.frag"] = TestFiles.Text("void main() { }\n"),
    };

    public static PackageManifest Manifest()
    {
        var manifest = new PackageManifest { Name = "sample" };
        manifest.Assets.AddRange(
        [
            new PackageAsset("robot", "models/robot.gltf"),
            new PackageAsset("checker", "pictures/checker.png"),
            new PackageAsset("beep", "sounds/beep.wav"),
            new PackageAsset("intro", "videos/intro.mp4"),
            new PackageAsset("glow", "shaders/glow.frag"),
        ]);

        var red = new MaterialData { Name = "Red", Color = Color.Red, Texture = "checker", RenderQueue = RenderQueue.Transparent };
        red.Keywords.Add("_EMISSION");
        // The five properties differ in JSON kind or in the form of their text: a number, a hex
        // colour, an array of two, the name of an asset and a boolean. A reader has to tell the
        // two strings apart.
        red.Properties["_Glossiness"] = 0.25;
        red.Properties["_EmissionColor"] = "#00ff00";
        red.Properties["_Tiling"] = new JsonArray(2, 3);
        red.Properties["_Mask"] = "checker";
        red.Properties["_Flag"] = true;
        manifest.Materials.Add(red);

        // Position, rotation and scale are all set away from identity, so losing any one of them
        // shows up in a comparison.
        var root = new NodeData
        {
            Name = "Robot",
            Position = new Vector3(1, 2, 3),
            Rotation = Rotations.FromEuler(0, 90, 0),
            Scale = new Vector3(2, 2, 2),
            Model = "robot",
        };
        root.Components.Add(new ComponentData { Type = "Light", Settings = new JsonObject { ["kind"] = "spot", ["intensity"] = 2.5, ["color"] = "#0000ff" } });
        var speaker = new NodeData { Name = "Speaker" };
        speaker.Components.Add(new ComponentData
        {
            Type = "AudioSource",
            Settings = new JsonObject { ["clip"] = "beep", ["loop"] = true, ["volume"] = 0.5, ["playOnAwake"] = false },
        });
        var panel = new NodeData { Name = "Panel", Layer = 5, Tag = "ui" };
        // The part before # is an asset name and the part after it names something inside that
        // model. "Red" below has no #, and matches the material added above.
        panel.Components.Add(new ComponentData { Type = "MeshFilter", Settings = new JsonObject { ["mesh"] = "robot#BodyMesh" } });
        panel.Components.Add(new ComponentData { Type = "MeshRenderer", Settings = new JsonObject { ["materials"] = new JsonArray("Red", "robot#Cutout") } });
        root.Children.AddRange([speaker, panel, new NodeData { Name = "Hidden", Active = false }]);
        manifest.Templates.Add(new TemplateData { Name = "Robot", Root = root });
        manifest.Templates.Add(new TemplateData { Name = "Empty", Root = new NodeData { Name = "Empty" } });
        // The object path is made of node names from the root down, so it breaks if the Robot root
        // or its Panel child is renamed.
        manifest.StateMachines.Add(new JsonObject
        {
            ["name"] = "Blink",
            ["object"] = "Robot/Panel",
            ["states"] = new JsonArray(new JsonObject { ["name"] = "On" }, new JsonObject { ["name"] = "Off" }),
        });
        return manifest;
    }

    public static string Write(TempFolder folder, string name = "sample.kvpkg")
    {
        var path = folder.File(name);
        PackageWriter.Write(path, Manifest(), Files());
        return path;
    }

    /// <summary>A package of the minimal manifest plus the given entries, written as they are.</summary>
    public static string Raw(TempFolder folder, params (string Name, byte[] Data)[] extra)
    {
        // The name is fixed, so a second call with the same folder replaces the first archive.
        var path = folder.File("raw.kvpkg");
        TestFiles.Zip(path, [("manifest.json", TestFiles.Text(MinimalManifest)), .. extra]);
        return path;
    }

    /// <summary>A package of the given manifest text alone.</summary>
    public static string WithManifest(TempFolder folder, string json, params (string Name, byte[] Data)[] extra)
    {
        // The text is not parsed here, which lets a test store a malformed manifest; extra entries
        // follow it in the order given.
        var path = folder.File("manifest-only.kvpkg");
        TestFiles.Zip(path, [("manifest.json", TestFiles.Text(json)), .. extra]);
        return path;
    }
}
