using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Korvane.Tests.Loading;

/// <summary>Content packages and datasets made on the spot, including ones no packer would write.</summary>
public static class TestPackages
{
    /// <summary>A template "Robot" with a light, a child and a one-triangle model, and a second template "Spare".</summary>
    public const string RobotManifest = """
        {"format": 1, "name": "robots",
         "assets": [{"name": "tri", "path": "models/tri.gltf"}],
         "templates": [
           {"name": "Robot", "root": {"name": "Robot", "model": "tri",
             "components": [{"type": "Light", "settings": {"intensity": 2}}],
             "children": [{"name": "Badge"}]}},
           {"name": "Spare", "root": {"name": "Spare"}}
         ]}
        """;

    public static byte[] Robot() => Zip(("manifest.json", Encoding.UTF8.GetBytes(RobotManifest)), ("models/tri.gltf", Triangle()));

    /// <summary>A package of the manifest text and the entries, written as they are.</summary>
    public static byte[] Package(string manifest, params (string Name, byte[] Data)[] entries) =>
        Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), .. entries]);

    public static byte[] Minimal(params (string Name, byte[] Data)[] entries) =>
        Package("""{"format": 1, "templates": [{"name": "T", "root": {"name": "T"}}]}""", entries);

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(data);
            }
        }

        return stream.ToArray();
    }

    /// <summary>Rewrites the uncompressed size that the archive's directory declares for one entry.</summary>
    public static byte[] DeclareSize(byte[] zip, string entry, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == 0x02014b50
                && BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)) == name.Length
                && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
                return bytes;
            }
        }

        throw new InvalidOperationException($"{entry} is not in the archive");
    }

    /// <summary>A glTF of one triangle in one node "Tri", its buffer inline.</summary>
    public static byte[] Triangle()
    {
        var positions = new byte[36];
        float[] values = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(positions.AsSpan(i * 4), values[i]);
        }

        var json = $$$"""
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Tri", "mesh": 0}],
             "meshes": [{"name": "TriMesh", "primitives": [{"attributes": {"POSITION": 0}}]}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}],
             "bufferViews": [{"buffer": 0, "byteLength": 36}],
             "buffers": [{"byteLength": 36, "uri": "data:application/octet-stream;base64,{{{Convert.ToBase64String(positions)}}}"}]}
            """;
        return Encoding.UTF8.GetBytes(json);
    }

    /// <summary>A dataset description of the named targets, each with a picture entry of its name.</summary>
    public static byte[] Description(params string[] targets)
    {
        var text = new StringBuilder("<TargetDataset version=\"1\">");
        foreach (var t in targets)
        {
            text.Append($"<ImageTarget name=\"{t}\" size=\"0.2 0.3\" picture=\"{t}.png\"/>");
        }

        return Encoding.UTF8.GetBytes(text.Append("</TargetDataset>").ToString());
    }

    public static byte[] Data(params string[] targets) => Zip([.. targets.Select(t => ($"{t}.png", TestMedia.Png(2, 2)))]);
}
