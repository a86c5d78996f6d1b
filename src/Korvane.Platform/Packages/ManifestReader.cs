using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Archives;

namespace Korvane.Platform.Packages;

/// <summary>
/// Checks a manifest against its schema while reading it, so that every problem is reported with
/// the JSON path where it is, and all of them at once. Unknown properties are warnings: a typo
/// shows up, and a file from a slightly newer writer still loads.
/// </summary>
internal sealed class ManifestReader(PackageLimits limits)
{
    private static readonly string[] RootKeys = ["format", "name", "assets", "materials", "templates", "stateMachines"];
    private static readonly string[] AssetKeys = ["name", "path"];
    private static readonly string[] MaterialKeys = ["name", "shader", "renderQueue", "color", "texture", "keywords", "properties"];
    private static readonly string[] TemplateKeys = ["name", "root"];
    private static readonly string[] NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "model", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "settings"];

    private readonly List<ManifestProblem> problems = [];
    private int nodes;

    public IReadOnlyList<ManifestProblem> Problems => problems;

    public PackageManifest Read(ReadOnlySpan<byte> utf8Json)
    {
        var manifest = new PackageManifest();
        if (utf8Json.Length > limits.MaxManifestBytes)
        {
            Error("$", $"the manifest has {utf8Json.Length:N0} bytes, more than the {limits.MaxManifestBytes:N0} allowed");
            return manifest;
        }

        JsonNode? document;
        try
        {
            document = JsonNode.Parse(
                utf8Json,
                documentOptions: new JsonDocumentOptions
                {
                    MaxDepth = (limits.MaxDepth * 2) + 32,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
        }
        catch (JsonException e)
        {
            Error(e.Path ?? "$", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
            return manifest;
        }
        catch (ArgumentException e)
        {
            // JsonObject refuses a property given twice.
            Error("$", $"not valid JSON: {e.Message}");
            return manifest;
        }

        if (document is not JsonObject root)
        {
            Error("$", "expected a JSON object");
            return manifest;
        }

        // The version is checked first: a newer format may mean anything below it.
        if (root["format"] is not JsonValue formatValue || !formatValue.TryGetValue<int>(out var format) || format < 1)
        {
            Error("$.format", "expected the format version, a whole number from 1");
            return manifest;
        }

        manifest.FormatVersion = format;
        if (format > PackageManifest.CurrentFormatVersion)
        {
            Error("$.format", $"format version {format} is newer than the newest this player reads ({PackageManifest.CurrentFormatVersion})");
            return manifest;
        }

        Known(root, "$", RootKeys);
        manifest.Name = String(root, "name", "$", required: false) ?? string.Empty;
        ReadAssets(root, manifest);
        ReadMaterials(root, manifest);
        ReadTemplates(root, manifest);
        foreach (var (item, path) in Items(root, "stateMachines", "$"))
        {
            if (item is JsonObject machine)
            {
                manifest.StateMachines.Add((JsonObject)machine.DeepClone());
            }
            else
            {
                Error(path, "expected an object");
            }
        }

        return manifest;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private void ReadAssets(JsonObject root, PackageManifest manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (item, path) in Items(root, "assets", "$"))
        {
            if (Object(item, path) is not { } o)
            {
                continue;
            }

            Known(o, path, AssetKeys);
            var name = Name(o, path, names, "asset");
            var file = String(o, "path", path, required: true);
            if (name is null || file is null)
            {
                continue;
            }

            var problem = EntryNames.Problem(file) ?? (EntryNames.IsDirectory(file) ? "names a folder" : null);
            if (problem is not null)
            {
                Error(path + ".path", $"'{file}' {problem}");
                continue;
            }

            if (string.Equals(file, PackageManifest.EntryName, StringComparison.Ordinal))
            {
                Error(path + ".path", "the manifest is not an asset");
                continue;
            }

            if (PackageAsset.KindOf(file) is null)
            {
                Error(path + ".path", $"'{file}' is not a supported asset type (glTF/GLB, PNG/JPEG, WAV/OGG, MP4, GLSL)");
                continue;
            }

            manifest.Assets.Add(new PackageAsset(name, file) { Where = path });
        }
    }

    private void ReadMaterials(JsonObject root, PackageManifest manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (item, path) in Items(root, "materials", "$"))
        {
            if (Object(item, path) is not { } o)
            {
                continue;
            }

            Known(o, path, MaterialKeys);
            var material = new MaterialData { Where = path };
            material.Name = Name(o, path, names, "material") ?? string.Empty;
            material.Shader = String(o, "shader", path, required: false) ?? material.Shader;
            if (o["renderQueue"] is { } queue)
            {
                if (queue is JsonValue v && v.TryGetValue<int>(out var q) && q is >= 0 and <= Korvane.Engine.RenderQueue.Maximum)
                {
                    material.RenderQueue = q;
                }
                else
                {
                    Error(path + ".renderQueue", $"expected a whole number from 0 to {Korvane.Engine.RenderQueue.Maximum}");
                }
            }

            if (o["color"] is { } color)
            {
                material.Color = ColorValue(color, path + ".color");
            }

            material.Texture = String(o, "texture", path, required: false);
            if (material.Texture is not null)
            {
                RequireAsset(manifest, material.Texture, AssetKind.Picture, path + ".texture");
            }

            foreach (var (keyword, keywordPath) in Items(o, "keywords", path))
            {
                if (keyword is JsonValue k && k.TryGetValue<string>(out var text))
                {
                    material.Keywords.Add(text);
                }
                else
                {
                    Error(keywordPath, "expected a keyword text");
                }
            }

            if (o["properties"] is { } properties)
            {
                if (properties is JsonObject values)
                {
                    foreach (var (key, value) in values)
                    {
                        if (CheckProperty(manifest, value, $"{path}.properties.{key}"))
                        {
                            material.Properties[key] = value!.DeepClone();
                        }
                    }
                }
                else
                {
                    Error(path + ".properties", "expected an object of shader values");
                }
            }

            if (material.Name.Length > 0)
            {
                manifest.Materials.Add(material);
            }
        }
    }

    private bool CheckProperty(PackageManifest manifest, JsonNode? value, string path)
    {
        switch (value)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<float>(out var f) && float.IsFinite(f):
            case JsonValue b when b.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                return true;
            case JsonValue s when s.TryGetValue<string>(out var text):
                if (text.StartsWith('#'))
                {
                    return ColorValue(s, path) is not null;
                }

                return RequireAsset(manifest, text, AssetKind.Picture, path);
            case JsonArray a when a.Count is >= 2 and <= 4 && a.All(IsNumber):
                return true;
            default:
                Error(path, "expected a number, a true/false flag, a colour \"#rrggbb[aa]\", 2 to 4 numbers or a picture asset name");
                return false;
        }
    }

    private void ReadTemplates(JsonObject root, PackageManifest manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (root["templates"] is null)
        {
            Error("$.templates", "a package needs at least one template");
            return;
        }

        foreach (var (item, path) in Items(root, "templates", "$"))
        {
            if (Object(item, path) is not { } o)
            {
                continue;
            }

            Known(o, path, TemplateKeys);
            var name = Name(o, path, names, "template");
            if (Object(o["root"], path + ".root") is not { } rootNode)
            {
                continue;
            }

            var node = Node(manifest, rootNode, path + ".root", 1);
            if (name is not null && node is not null)
            {
                manifest.Templates.Add(new TemplateData { Name = name, Root = node });
            }
        }
    }

    private NodeData? Node(PackageManifest manifest, JsonObject o, string path, int depth)
    {
        if (++nodes > limits.MaxNodes)
        {
            if (nodes == limits.MaxNodes + 1)
            {
                Error(path, $"the templates hold more than the {limits.MaxNodes:N0} objects allowed");
            }

            return null;
        }

        if (depth > limits.MaxDepth)
        {
            Error(path, $"objects nest deeper than the {limits.MaxDepth} levels allowed");
            return null;
        }

        Known(o, path, NodeKeys);
        var node = new NodeData { Where = path };
        node.Name = String(o, "name", path, required: true) ?? string.Empty;
        if (node.Name.Contains('/', StringComparison.Ordinal))
        {
            Error(path + ".name", $"'{node.Name}' has a slash, which would make it unreachable by path");
        }

        node.Active = Bool(o, "active", path, true);
        node.Tag = String(o, "tag", path, required: false) ?? string.Empty;
        if (o["layer"] is { } layer)
        {
            if (layer is JsonValue v && v.TryGetValue<int>(out var l) && l is >= 0 and <= 31)
            {
                node.Layer = l;
            }
            else
            {
                Error(path + ".layer", "expected a layer from 0 to 31");
            }
        }

        if (o["position"] is { } position && Numbers(position, path + ".position", 3) is { } p)
        {
            node.Position = new Vector3(p[0], p[1], p[2]);
        }

        if (o["scale"] is { } scale && Numbers(scale, path + ".scale", 3) is { } s)
        {
            node.Scale = new Vector3(s[0], s[1], s[2]);
        }

        if (o["rotation"] is { } rotation)
        {
            if (rotation is JsonArray { Count: 4 } && Numbers(rotation, path + ".rotation", 4) is { } q)
            {
                var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
                if (quaternion.Length() < 1e-6f)
                {
                    Error(path + ".rotation", "a rotation quaternion cannot be zero");
                }
                else
                {
                    // Written quaternions are unit already; renormalising them would change their last digits.
                    node.Rotation = MathF.Abs(quaternion.Length() - 1f) < 1e-4f ? quaternion : Quaternion.Normalize(quaternion);
                }
            }
            else if (Numbers(rotation, path + ".rotation", 3, "3 Euler angles in degrees or a quaternion of 4 numbers") is { } e)
            {
                node.Rotation = Rotations.FromEuler(e[0], e[1], e[2]);
            }
        }

        node.Model = String(o, "model", path, required: false);
        if (node.Model is not null)
        {
            RequireAsset(manifest, node.Model, AssetKind.Model, path + ".model");
        }

        foreach (var (item, itemPath) in Items(o, "components", path))
        {
            if (Object(item, itemPath) is not { } c)
            {
                continue;
            }

            Known(c, itemPath, ComponentKeys);
            var type = String(c, "type", itemPath, required: true);
            var settings = c["settings"];
            if (settings is not null and not JsonObject)
            {
                Error(itemPath + ".settings", "expected an object");
                continue;
            }

            if (type is not null)
            {
                node.Components.Add(new ComponentData
                {
                    Type = type,
                    Settings = (JsonObject?)settings?.DeepClone() ?? [],
                    Where = itemPath,
                });
            }
        }

        foreach (var (item, itemPath) in Items(o, "children", path))
        {
            if (Object(item, itemPath) is { } child && Node(manifest, child, itemPath, depth + 1) is { } built)
            {
                node.Children.Add(built);
            }
        }

        return node;
    }

    private bool RequireAsset(PackageManifest manifest, string name, AssetKind kind, string path)
    {
        var asset = manifest.FindAsset(name);
        if (asset is null)
        {
            Error(path, $"no asset is named '{name}'");
            return false;
        }

        if (asset.Kind != kind)
        {
            Error(path, $"asset '{name}' is a {asset.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}");
            return false;
        }

        return true;
    }

    private IEnumerable<(JsonNode? Item, string Path)> Items(JsonObject o, string key, string path)
    {
        var value = o[key];
        if (value is null)
        {
            yield break;
        }

        if (value is not JsonArray array)
        {
            Error($"{path}.{key}", "expected an array");
            yield break;
        }

        for (var i = 0; i < array.Count; i++)
        {
            yield return (array[i], $"{path}.{key}[{i}]");
        }
    }

    private JsonObject? Object(JsonNode? node, string path)
    {
        if (node is JsonObject o)
        {
            return o;
        }

        Error(path, node is null ? "is missing" : "expected an object");
        return null;
    }

    private string? Name(JsonObject o, string path, HashSet<string> seen, string what)
    {
        var name = String(o, "name", path, required: true);
        if (name is null)
        {
            return null;
        }

        if (name.Length == 0)
        {
            Error(path + ".name", $"a {what} needs a name");
            return null;
        }

        if (!seen.Add(name))
        {
            Error(path + ".name", $"another {what} is already named '{name}'");
            return null;
        }

        return name;
    }

    private string? String(JsonObject o, string key, string path, bool required)
    {
        var value = o[key];
        if (value is null)
        {
            if (required)
            {
                Error($"{path}.{key}", "is missing");
            }

            return null;
        }

        if (value is JsonValue v && v.TryGetValue<string>(out var text))
        {
            return text;
        }

        Error($"{path}.{key}", "expected a text");
        return null;
    }

    private bool Bool(JsonObject o, string key, string path, bool fallback)
    {
        var value = o[key];
        if (value is null)
        {
            return fallback;
        }

        if (value is JsonValue v && v.TryGetValue<bool>(out var flag))
        {
            return flag;
        }

        Error($"{path}.{key}", "expected true or false");
        return fallback;
    }

    private float[]? Numbers(JsonNode node, string path, int count, string? expected = null)
    {
        if (node is JsonArray array && array.Count == count && array.All(IsNumber))
        {
            return [.. array.Select(n => n!.GetValue<float>())];
        }

        Error(path, "expected " + (expected ?? $"an array of {count} numbers"));
        return null;
    }

    private Color? ColorValue(JsonNode node, string path)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var text) && Color.TryParseHex(text, out var parsed))
        {
            return parsed;
        }

        if (node is JsonArray { Count: 3 or 4 } array && array.All(IsNumber))
        {
            var c = array.Select(n => n!.GetValue<float>()).ToArray();
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        Error(path, "expected a colour: \"#rrggbb\", \"#rrggbbaa\" or 3 to 4 numbers");
        return null;
    }

    private static bool IsNumber(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<float>(out var f) && float.IsFinite(f);

    private void Known(JsonObject o, string path, string[] keys)
    {
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(keys, key) < 0)
            {
                problems.Add(new ManifestProblem($"{path}.{key}", "unknown property; ignored", IsError: false));
            }
        }
    }

    private void Error(string path, string message) => problems.Add(new ManifestProblem(path, message));
}
