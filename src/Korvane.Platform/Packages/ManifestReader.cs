/*
 * Turns the UTF-8 JSON of a package manifest into a PackageManifest in one pass, noting problems
 * in a shared list instead of throwing for bad content. The public Read screens size, encoding and
 * JSON syntax, then hands the root to the private Read, which checks the format and reads the
 * sections in order. Assets come first because materials and templates look up their asset names
 * in the manifest being filled. Small helpers fetch typed values and report what does not fit, so
 * callers simply skip on null. The problem list and node count are not reset, so each manifest
 * needs its own reader.
 */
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
    /// <summary>
    /// These lists only decide which properties get an "unknown property" warning. A newly read
    /// property must be added to its list too, or it takes effect and is still reported as ignored.
    /// </summary>
    private static readonly string[] RootKeys = ["format", "name", "assets", "materials", "templates", "stateMachines", "machineTemplates", "globalVariables"];
    private static readonly string[] AssetKeys = ["name", "path"];
    private static readonly string[] MaterialKeys = ["name", "shader", "renderQueue", "color", "texture", "keywords", "properties"];
    private static readonly string[] TemplateKeys = ["name", "root"];
    private static readonly string[] NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "model", "components", "children"];
    /// <summary>
    /// The names inside "settings" are not checked here, since they depend on the component type.
    /// </summary>
    private static readonly string[] ComponentKeys = ["type", "settings"];

    private readonly List<ManifestProblem> _problems = [];
    /// <summary>
    /// Objects counted over all templates together, not per template; Node raises it before its
    /// checks, so refused objects count as well.
    /// </summary>
    private int _nodes;

    public IReadOnlyList<ManifestProblem> Problems => _problems;

    /// <summary>
    /// Returns a manifest even when reading stops early, then empty or partly filled, so a caller
    /// has to look at Problems before using it.
    /// </summary>
    public PackageManifest Read(ReadOnlySpan<byte> utf8Json)
    {
        var manifest = new PackageManifest();
        // Tested before the copy and the parse below, so an oversized manifest costs neither.
        if (utf8Json.Length > limits.MaxManifestBytes)
        {
            Error("$", $"the manifest has {utf8Json.Length:N0} bytes, more than the {limits.MaxManifestBytes:N0} allowed");
            return manifest;
        }

        // The parser leaves member names undecoded until they are read, and then throws on bad bytes.
        if (Utf8Text.Problem(utf8Json) is { } encoding)
        {
            Error("$", encoding);
            return manifest;
        }

        JsonDocument document;
        try
        {
            // The parser needs memory it can keep, which a span is not, hence the copy. Each level
            // of objects takes two JSON levels, the object and its "children" array, so a limit of
            // 10 gives 10 * 2 + 32 = 52. The spare 32 covers the outer levels and nested settings,
            // and lets a tree slightly too deep reach Node, which reports it at its own path.
            document = JsonDocument.Parse(
                utf8Json.ToArray(),
                new JsonDocumentOptions
                {
                    MaxDepth = (limits.MaxDepth * 2) + 32,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    // A property given twice would leave which one counts to the reader.
                    AllowDuplicateProperties = false,
                });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : string.Empty;
            Error(e.Path ?? "$", $"not valid JSON{where}: {JsonItem.ProblemOf(e)}");
            return manifest;
        }

        // Elements are valid only until their document is disposed, so all reading of items has to
        // happen inside this block.
        using (document)
        {
            Read(JsonItem.Root(document.RootElement), manifest);
        }

        return manifest;
    }

    /// <summary>
    /// Only a root that is not an object or an unusable format ends the reading here; a problem
    /// within one section does not keep the next from being read.
    /// </summary>
    private void Read(JsonItem root, PackageManifest manifest)
    {
        if (root.Kind != JsonValueKind.Object)
        {
            Error("$", "expected a JSON object");
            return;
        }

        // The version is checked first: a newer format may mean anything below it.
        var formatValue = root.Member("format");
        if (!formatValue.TryInteger(out var format) || format < 1)
        {
            Error(formatValue.Path, "expected the format version, a whole number from 1");
            return;
        }

        // Stored before the comparison, so the manifest carries its version number even when that
        // version is refused.
        manifest.FormatVersion = format;
        if (format > PackageManifest.CurrentFormatVersion)
        {
            Error(formatValue.Path, $"format version {format} is newer than the newest this player reads ({PackageManifest.CurrentFormatVersion})");
            return;
        }

        // Left until the format is accepted, so a newer format yields one error and not a string
        // of unknown-property warnings.
        Known(root, RootKeys);
        manifest.Name = String(root, "name", required: false) ?? string.Empty;
        // Must run before materials and templates: RequireAsset searches manifest.Assets, and
        // would report each reference as unknown if the list were still empty.
        ReadAssets(root, manifest);
        ReadMaterials(root, manifest);
        ReadTemplates(root, manifest);
        KeepAsJson(root, "stateMachines", manifest.StateMachines);
        KeepAsJson(root, "machineTemplates", manifest.MachineTemplates);
        KeepAsJson(root, "globalVariables", manifest.GlobalVariables);
    }

    /// <summary>Machines are read against the registered actions later (<see cref="Machines.MachineCatalog"/>); here they are only kept.</summary>
    private void KeepAsJson(JsonItem root, string key, List<JsonObject> into)
    {
        foreach (var item in Items(root, key))
        {
            if (item.Kind == JsonValueKind.Object)
            {
                // The cast relies on the kind test just above; entries of another kind are
                // reported and left out, while the rest are kept in order.
                into.Add((JsonObject)item.ToNode()!);
            }
            else
            {
                Error(item.Path, "expected an object");
            }
        }
    }

    private void ReadAssets(JsonItem root, PackageManifest manifest)
    {
        // Names are compared by exact characters, so "Box" and "box" are two assets. Materials and
        // templates have their own sets, so a material may share its name with an asset.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Items(root, "assets"))
        {
            if (Object(item) is not { } o)
            {
                continue;
            }

            Known(o, AssetKeys);
            // Name and path are both read before either is tested, so an entry lacking both gets
            // two errors. The name is taken even if the path is refused below, and a later entry
            // using it still counts as a duplicate.
            var name = Name(o, names, "asset");
            var file = String(o, "path", required: true);
            if (name is null || file is null)
            {
                continue;
            }

            // The place in the JSON, for messages; the path inside the package is in the variable
            // file.
            var path = o.Member("path").Path;
            var problem = EntryNames.Problem(file) ?? (EntryNames.IsDirectory(file) ? "names a folder" : null);
            if (problem is not null)
            {
                Error(path, $"'{file}' {problem}");
                continue;
            }

            if (string.Equals(file, PackageManifest.EntryName, StringComparison.Ordinal))
            {
                Error(path, "the manifest is not an asset");
                continue;
            }

            if (PackageAsset.KindOf(file) is null)
            {
                Error(path, $"'{file}' is not a supported asset type (glTF/GLB, PNG/JPEG, WAV/OGG, MP4, GLSL)");
                continue;
            }

            // Where keeps the JSON place for later: ContentPackage.Open appends ".path" to it when
            // the package lacks the file.
            manifest.Assets.Add(new PackageAsset(name, file) { Where = o.Path });
        }
    }

    private void ReadMaterials(JsonItem root, PackageManifest manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Items(root, "materials"))
        {
            if (Object(item) is not { } o)
            {
                continue;
            }

            Known(o, MaterialKeys);
            var material = new MaterialData { Where = o.Path };
            // An unusable name becomes empty rather than ending the entry, so the other properties
            // are still checked; the length test at the end then drops the material.
            material.Name = Name(o, names, "material") ?? string.Empty;
            // Without a usable "shader" the material keeps the one it was created with.
            material.Shader = String(o, "shader", required: false) ?? material.Shader;
            if (o.Optional("renderQueue") is { } queue)
            {
                // A refused value leaves RenderQueue unset.
                if (queue.TryInteger(out var q) && q is >= 0 and <= Korvane.Engine.RenderQueue.Maximum)
                {
                    material.RenderQueue = q;
                }
                else
                {
                    Error(queue.Path, $"expected a whole number from 0 to {Korvane.Engine.RenderQueue.Maximum}");
                }
            }

            if (o.Optional("color") is { } color)
            {
                material.Color = ColorValue(color);
            }

            material.Texture = String(o, "texture", required: false);
            if (material.Texture is not null)
            {
                // The result can be ignored because a failed lookup has already been recorded as
                // an error.
                RequireAsset(manifest, material.Texture, AssetKind.Picture, o.Member("texture").Path);
            }

            foreach (var keyword in Items(o, "keywords"))
            {
                if (keyword.TryText(out var text))
                {
                    material.Keywords.Add(text);
                }
                else
                {
                    Error(keyword.Path, "expected a keyword text");
                }
            }

            if (o.Optional("properties") is { } properties)
            {
                if (properties.Kind == JsonValueKind.Object)
                {
                    foreach (var (key, value) in properties.Members())
                    {
                        // Only values that pass are kept; CheckProperty has itself reported the
                        // others.
                        if (CheckProperty(manifest, value))
                        {
                            material.Properties[key] = value.ToNode();
                        }
                    }
                }
                else
                {
                    Error(properties.Path, "expected an object of shader values");
                }
            }

            if (material.Name.Length > 0)
            {
                manifest.Materials.Add(material);
            }
        }
    }

    /// <summary>
    /// Accepts a value by its form, without knowing what the shader expects. The order matters for
    /// texts: a leading '#' makes it a colour, so "#ff8000" is parsed as hex and never looked up as
    /// a picture name.
    /// </summary>
    private bool CheckProperty(PackageManifest manifest, JsonItem value)
    {
        if (value.TryNumber(out _) || value.TryBoolean(out _))
        {
            return true;
        }

        if (value.TryText(out var text))
        {
            if (text.StartsWith('#'))
            {
                return ColorValue(value) is not null;
            }

            return RequireAsset(manifest, text, AssetKind.Picture, value.Path);
        }

        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // array's own length is passed as the count, so [1, 2] and [1, 2, 3, 4] pass while [1]
        // does not.
        if (value.Kind == JsonValueKind.Array && value.Element.GetArrayLength() is >= 2 and <= 4 && value.TryNumbers(value.Element.GetArrayLength(), out _))
        {
            return true;
        }

        Error(value.Path, "expected a number, a true/false flag, a colour \"#rrggbb[aa]\", 2 to 4 numbers or a picture asset name");
        return false;
    }

    private void ReadTemplates(JsonItem root, PackageManifest manifest)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (root.Optional("templates") is null)
        {
            Error(root.Member("templates").Path, "a package needs at least one template");
            return;
        }

        foreach (var item in Items(root, "templates"))
        {
            if (Object(item) is not { } o)
            {
                continue;
            }

            Known(o, TemplateKeys);
            var name = Name(o, names, "template");
            // Object reports a missing or wrong root at its path, so the loop only has to move on.
            if (Object(o.Member("root")) is not { } rootNode)
            {
                continue;
            }

            // Depth starts at 1 for the root. The tree is read even if the template's name was
            // refused, so that its problems are listed too.
            var node = Node(manifest, rootNode, 1);
            if (name is not null && node is not null)
            {
                manifest.Templates.Add(new TemplateData { Name = name, Root = node });
            }
        }
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. Null means that the object and everything
    /// below it are left out because a limit was passed; other problems are recorded and the object
    /// is still built.
    /// </summary>
    private NodeData? Node(PackageManifest manifest, JsonItem o, int depth)
    {
        if (++_nodes > limits.MaxNodes)
        {
            // With a limit of 1,000, the 1,000th object is accepted and the 1,001st reports the
            // error. Later ones return null silently, so a huge manifest does not add an error per
            // object.
            if (_nodes == limits.MaxNodes + 1)
            {
                Error(o.Path, $"the templates hold more than the {limits.MaxNodes:N0} objects allowed");
            }

            return null;
        }

        // Stops the recursion here, as children are only visited further down.
        if (depth > limits.MaxDepth)
        {
            Error(o.Path, $"objects nest deeper than the {limits.MaxDepth} levels allowed");
            return null;
        }

        Known(o, NodeKeys);
        var node = new NodeData { Where = o.Path };
        node.Name = String(o, "name", required: true) ?? string.Empty;
        if (node.Name.Contains('/', StringComparison.Ordinal))
        {
            Error(o.Member("name").Path, $"'{node.Name}' has a slash, which would make it unreachable by path");
        }

        node.Active = Bool(o, "active", true);
        node.Tag = String(o, "tag", required: false) ?? string.Empty;
        if (o.Optional("layer") is { } layer)
        {
            if (layer.TryInteger(out var l) && l is >= 0 and <= 31)
            {
                node.Layer = l;
            }
            else
            {
                Error(layer.Path, "expected a layer from 0 to 31");
            }
        }

        if (o.Optional("position") is { } position && Numbers(position, 3) is { } p)
        {
            node.Position = new Vector3(p[0], p[1], p[2]);
        }

        if (o.Optional("scale") is { } scale && Numbers(scale, 3) is { } s)
        {
            node.Scale = new Vector3(s[0], s[1], s[2]);
        }

        if (o.Optional("rotation") is { } rotation)
        {
            // The array length picks the form: four numbers are a quaternion in x, y, z, w order,
            // anything else is tried as three Euler angles. Testing it first keeps a valid
            // three-number array from being reported as a bad quaternion.
            if (rotation.Kind == JsonValueKind.Array && rotation.Element.GetArrayLength() == 4 && Numbers(rotation, 4) is { } q)
            {
                var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
                // Normalising divides by the length, so one near zero has no usable direction. [0,
                // 0, 0, 2] has length 2 and becomes [0, 0, 0, 1].
                if (quaternion.Length() < 1e-6f)
                {
                    Error(rotation.Path, "a rotation quaternion cannot be zero");
                }
                else
                {
                    // Written quaternions are unit already; renormalising them would change their last digits.
                    node.Rotation = MathF.Abs(quaternion.Length() - 1f) < 1e-4f ? quaternion : Quaternion.Normalize(quaternion);
                }
            }
            else if (Numbers(rotation, 3, "3 Euler angles in degrees or a quaternion of 4 numbers") is { } e)
            {
                node.Rotation = Rotations.FromEuler(e[0], e[1], e[2]);
            }
        }

        node.Model = String(o, "model", required: false);
        if (node.Model is not null)
        {
            RequireAsset(manifest, node.Model, AssetKind.Model, o.Member("model").Path);
        }

        foreach (var item in Items(o, "components"))
        {
            if (Object(item) is not { } c)
            {
                continue;
            }

            Known(c, ComponentKeys);
            // Whether the type is registered is not checked here; ContentPackage warns about
            // unknown types on opening and skips them when filling an object.
            var type = String(c, "type", required: true);
            var settings = c.Optional("settings");
            if (settings is not null && settings.Kind != JsonValueKind.Object)
            {
                Error(settings.Path, "expected an object");
                continue;
            }

            if (type is not null)
            {
                // Settings left out become an empty object, so component setup gets an object in
                // either case.
                node.Components.Add(new ComponentData
                {
                    Type = type,
                    Settings = (JsonObject?)settings?.ToNode() ?? [],
                    Where = c.Path,
                });
            }
        }

        foreach (var item in Items(o, "children"))
        {
            // Node runs only for entries that are objects, and a child it refuses is left out
            // while its siblings keep their order.
            if (Object(item) is { } child && Node(manifest, child, depth + 1) is { } built)
            {
                node.Children.Add(built);
            }
        }

        return node;
    }

    /// <summary>
    /// Checks that a name refers to a listed asset of the wanted kind, so a wrong reference
    /// surfaces while reading and not when the asset is first loaded.
    /// </summary>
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

    /// <summary>The entries of an array member; nothing when it is left out, and an error when it is not an array.</summary>
    private IReadOnlyList<JsonItem> Items(JsonItem o, string key)
    {
        if (o.Optional(key) is not { } value)
        {
            return [];
        }

        if (value.Kind != JsonValueKind.Array)
        {
            Error(value.Path, "expected an array");
            return [];
        }

        return value.Items();
    }

    private JsonItem? Object(JsonItem item)
    {
        if (item.Kind == JsonValueKind.Object)
        {
            return item;
        }

        // Items taken with Member may be absent, which gets its own message.
        Error(item.Path, item.IsMissing ? "is missing" : "expected an object");
        return null;
    }

    private string? Name(JsonItem o, HashSet<string> seen, string what)
    {
        var name = String(o, "name", required: true);
        if (name is null)
        {
            return null;
        }

        if (name.Length == 0)
        {
            Error(o.Member("name").Path, $"a {what} needs a name");
            return null;
        }

        // Add both tests and registers the name: it returns false for one already there, so the
        // first entry keeps the name and the later one is reported.
        if (!seen.Add(name))
        {
            Error(o.Member("name").Path, $"another {what} is already named '{name}'");
            return null;
        }

        return name;
    }

    /// <summary>
    /// Null covers both an absent and a wrongly typed value. Absence is an error only when
    /// required, a wrong type in either case. An empty text is returned as it is, so callers that
    /// need content must test for it.
    /// </summary>
    private string? String(JsonItem o, string key, bool required)
    {
        var value = o.Member(key);
        if (value.IsMissing)
        {
            if (required)
            {
                Error(value.Path, "is missing");
            }

            return null;
        }

        if (value.TryText(out var text))
        {
            return text;
        }

        Error(value.Path, "expected a text");
        return null;
    }

    private bool Bool(JsonItem o, string key, bool fallback)
    {
        var value = o.Member(key);
        if (value.IsMissing)
        {
            return fallback;
        }

        if (value.TryBoolean(out var flag))
        {
            return flag;
        }

        Error(value.Path, "expected true or false");
        return fallback;
    }

    /// <summary>
    /// Reports the mismatch itself; expected replaces the default wording where a caller accepts
    /// more than one form, as rotation does.
    /// </summary>
    private float[]? Numbers(JsonItem value, int count, string? expected = null)
    {
        if (value.TryNumbers(count, out var numbers))
        {
            return numbers;
        }

        Error(value.Path, "expected " + (expected ?? $"an array of {count} numbers"));
        return null;
    }

    /// <summary>
    /// A text that is not valid hex falls through to the array test, fails its kind check and ends
    /// at the shared error. Three numbers get full alpha: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
    /// </summary>
    private Color? ColorValue(JsonItem value)
    {
        if (value.TryText(out var text) && Color.TryParseHex(text, out var parsed))
        {
            return parsed;
        }

        if (value.Kind == JsonValueKind.Array && value.Element.GetArrayLength() is 3 or 4 && value.TryNumbers(value.Element.GetArrayLength(), out var c))
        {
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        Error(value.Path, "expected a colour: \"#rrggbb\", \"#rrggbbaa\" or 3 to 4 numbers");
        return null;
    }

    private void Known(JsonItem o, string[] keys)
    {
        foreach (var path in o.UnknownMembers(keys))
        {
            // Marked as no error, so ContentPackage.Open passes it on as a warning.
            _problems.Add(new ManifestProblem(path, "unknown property; ignored", IsError: false));
        }
    }

    /// <summary>
    /// Only records the problem; the caller decides whether to skip the value, the entry or the
    /// rest.
    /// </summary>
    private void Error(string path, string message) => _problems.Add(new ManifestProblem(path, message));
}
