/*
 * Builds a glTF model with an embedded PNG in memory, packs it with a manifest into a file, and
 * times reading it back at three depths: the model importer alone, opening the package, and
 * opening it and building the template. Setup calls Png, hands its bytes to Grid, and gives the
 * result to PackageWriter; the benchmarks share the package file and the glTF bytes it leaves in
 * fields. Names must agree across the pieces: the asset grid and the model's Grid and Paint are
 * what the components refer to as grid#Grid and grid#Paint.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Platform.Models;
using Korvane.Platform.Packages;

namespace Korvane.Benchmarks.Platform;

/// <summary>
/// Opening a content package and building its template: a 100 × 100 grid model (20,000 triangles)
/// with a 512 × 512 picture, and a template of 50 objects with lights and renderers.
/// </summary>
[MemoryDiagnoser]
public class ContentPackageBenchmarks
{
    private string _folder = string.Empty;
    private string _package = string.Empty;
    private byte[] _gltf = [];

    [GlobalSetup]
    public void Setup()
    {
        // OpenLoadRelease gives LoadTemplate no parent and then ticks World.Current, so a world is
        // made current before anything else.
        World.Current = new World();
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _gltf = Grid(100, Png(512, 512));
        var manifest = new PackageManifest { Name = "bench" };
        manifest.Assets.Add(new PackageAsset("grid", "models/grid.gltf"));
        var root = new NodeData { Name = "Root", Model = "grid" };
        for (var i = 0; i < 50; i++)
        {
            var child = new NodeData { Name = $"Part{i}" };
            child.Components.Add(new ComponentData { Type = "Light", Settings = new JsonObject { ["intensity"] = 2, ["color"] = "#ffcc00" } });
            child.Components.Add(new ComponentData { Type = "MeshFilter", Settings = new JsonObject { ["mesh"] = "grid#Grid" } });
            child.Components.Add(new ComponentData { Type = "MeshRenderer", Settings = new JsonObject { ["materials"] = new JsonArray("grid#Paint") } });
            root.Children.Add(child);
        }

        manifest.Templates.Add(new TemplateData { Name = "Root", Root = root });
        _package = Path.Combine(_folder, "bench.kvpkg");
        PackageWriter.Write(_package, manifest, new Dictionary<string, byte[]> { ["models/grid.gltf"] = _gltf });
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>Opening only: the archive's directory, the manifest and its schema check.</summary>
    [Benchmark]
    public int Open()
    {
        using var p = ContentPackage.Open(_package);
        return p.TemplateNames.Count;
    }

    /// <summary>Open, build the template (model and picture decoded), release.</summary>
    [Benchmark]
    public int OpenLoadRelease()
    {
        var p = ContentPackage.Open(_package);
        var root = p.LoadTemplate("Root");
        // Counted before Release, while the template is still held; the tick after it is part of
        // the measured time.
        var count = root.Transform.ChildCount;
        p.Release();
        World.Current.Tick(0.02f);
        return count;
    }

    [Benchmark]
    public int ImportModel() => ModelImporter.Import(_gltf, "grid").Meshes[0].VertexCount;

    /// <summary>A glTF of an n × n quad grid in one mesh with one textured material, data inline.</summary>
    private static byte[] Grid(int n, byte[] picture)
    {
        // n quads need n + 1 vertices a side, so n = 100 gives 101 × 101 = 10,201 vertices.
        var vertices = (n + 1) * (n + 1);
        // A vertex takes 32 bytes (position 12, normal 12, texture coordinate 8) and a quad six
        // 4-byte indices. For n = 100 that is 326,432 + 240,000 = 566,432 bytes.
        var data = new byte[(vertices * 32) + (n * n * 6 * 4)];
        var span = data.AsSpan();
        for (var y = 0; y <= n; y++)
        {
            for (var x = 0; x <= n; x++)
            {
                var v = (y * (n + 1)) + x;
                // Position in the XZ plane from 0 to 1, a normal straight up, and texture
                // coordinates that follow x and z.
                float[] values = [x / (float)n, 0, y / (float)n, 0, 1, 0, x / (float)n, y / (float)n];
                for (var k = 0; k < 8; k++)
                {
                    // Attributes lie in separate blocks, not interleaved: positions from 0,
                    // normals from vertices × 12, texture coordinates from vertices × 24. With n =
                    // 100, value 6 of vertex 1 lands at 244,824 + 8 = 244,832. The buffer views
                    // below rely on these offsets.
                    var offset = k < 3 ? (v * 12) + (k * 4) : k < 6 ? (vertices * 12) + (v * 12) + ((k - 3) * 4) : (vertices * 24) + (v * 8) + ((k - 6) * 4);
                    BinaryPrimitives.WriteSingleLittleEndian(span[offset..], values[k]);
                }
            }
        }

        var i = vertices * 32;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var a = (y * (n + 1)) + x;
                // Two triangles share the diagonal from a + 1 to a + n + 1. For n = 100 the first
                // quad gives 0, 101, 1 and 1, 101, 102, which wind counter-clockwise seen from
                // above and so agree with the upward normal.
                foreach (var index in new[] { a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2 })
                {
                    BinaryPrimitives.WriteInt32LittleEndian(span[i..], index);
                    i += 4;
                }
            }
        }

        // glTF links its parts by array position: the primitive's numbers 0 to 3 pick accessors,
        // and each accessor names the buffer view of the same number. Reordering either array
        // means changing those numbers too.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Grid", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Grid",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2 },
                    ["indices"] = 3,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Paint",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } },
            }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0 }),
            ["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(picture) }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = data.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(data) }),
            ["bufferViews"] = new JsonArray(
                View(0, vertices * 12),
                View(vertices * 12, vertices * 12),
                View(vertices * 24, vertices * 8),
                View(vertices * 32, n * n * 24)),
            ["accessors"] = new JsonArray(
                Accessor(0, 5126, vertices, "VEC3", [0, 0, 0], [1, 0, 1]),
                Accessor(1, 5126, vertices, "VEC3"),
                Accessor(2, 5126, vertices, "VEC2"),
                Accessor(3, 5125, n * n * 6, "SCALAR")),
        };
        return Encoding.UTF8.GetBytes(json.ToJsonString());

        static JsonObject View(int offset, int length) => new() { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = length };

        // Type 5126 is a 32-bit float and 5125 an unsigned 32-bit integer, matching what was
        // written above. Only the positions pass bounds, which glTF requires for them.
        static JsonObject Accessor(int view, int type, int count, string kind, float[]? min = null, float[]? max = null)
        {
            var a = new JsonObject { ["bufferView"] = view, ["componentType"] = type, ["count"] = count, ["type"] = kind };
            if (min is not null && max is not null)
            {
                a["min"] = new JsonArray([.. min.Select(v => (JsonNode)v)]);
                a["max"] = new JsonArray([.. max.Select(v => (JsonNode)v)]);
            }

            return a;
        }
    }

    /// <summary>An RGBA PNG of a colour ramp.</summary>
    private static byte[] Png(int width, int height)
    {
        // Each PNG row starts with a filter byte, left at 0 for no filter, hence the + 1. A 512 ×
        // 512 picture takes 512 × 2,049 = 1,049,088 bytes.
        var raw = new byte[height * ((width * 4) + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 4) + 1);
            for (var x = 0; x < width; x++)
            {
                // The cast keeps the low eight bits, so across 512 pixels the ramp runs from 0 to
                // 255 twice; x = 256 gives 0 again.
                raw[row + 1 + (x * 4)] = (byte)x;
                raw[row + 2 + (x * 4)] = (byte)y;
                raw[row + 3 + (x * 4)] = 128;
                raw[row + 4 + (x * 4)] = 255;
            }
        }

        using var idat = new MemoryStream();
        // The stream has to be closed before idat is read, because closing writes the last of the
        // compressed data and its checksum; leaveOpen keeps that from closing idat too.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, then colour type 6 for RGBA, which the four bytes a pixel above
        // depend on. The last three header bytes stay 0: standard compression and filtering, no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        // Writes the length, the four-letter type, the body and a checksum. The length counts the
        // body alone, so IEND writes 0, while the checksum covers type and body, which is why the
        // two are joined first.
        static void Chunk(Stream s, string kind, byte[] body)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            s.Write(word);
            var typed = Encoding.ASCII.GetBytes(kind).Concat(body).ToArray();
            s.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
            s.Write(word);
        }

        // CRC-32 worked out bit by bit, low bit first, starting from all ones and inverted at the
        // end as PNG requires. It runs only during Setup, so its speed does not enter the results.
        static uint Crc(byte[] data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
                }
            }

            return ~crc;
        }
    }
}
