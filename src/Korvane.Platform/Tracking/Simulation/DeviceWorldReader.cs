using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// Reads a device-world JSON file. Nothing in the file can make it throw: a problem gives an error
/// naming the file and the JSON path of the bad member ("room.json: $.prints[2].size: …"); unknown
/// members are warnings. Picture files are named relative to the world file and must lie inside
/// its folder.
/// </summary>
public static class DeviceWorldReader
{
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public const int MaxItems = 1024;

    /// <summary>Largest picture file read.</summary>
    public const long MaxPictureFileBytes = 64L * 1024 * 1024;

    /// <summary>Decoded picture pixels the pictures of one world may take together.</summary>
    public const long MaxPicturePixels = 64L * 1024 * 1024;

    public static DeviceWorldResult Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var label = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                return DeviceWorldResult.Failed($"{label}: {info.Length:N0} bytes are more than the {MaxFileBytes:N0} allowed");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DeviceWorldResult.Failed($"{label}: cannot be read: {e.Message}");
        }

        return Parse(bytes, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", label);
    }

    /// <summary>Reads a world from JSON text; picture files are looked for in <paramref name="folder"/>.</summary>
    public static DeviceWorldResult Parse(ReadOnlySpan<byte> json, string folder, string label = "device world")
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (json.Length > MaxFileBytes)
        {
            return DeviceWorldResult.Failed($"{label}: {json.Length:N0} bytes are more than the {MaxFileBytes:N0} allowed");
        }

        var context = new Context(folder, label);
        try
        {
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                MaxDepth = 16,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            var world = ReadWorld(context, new Node(document.RootElement, "$"));
            return new DeviceWorldResult(world, null, context.Warnings);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
            return DeviceWorldResult.Failed($"{label}: not valid JSON{where}: {FirstSentence(e.Message)}");
        }
        catch (WorldFormatException e)
        {
            return new DeviceWorldResult(null, $"{label}: {e.Message}", context.Warnings);
        }
    }

    private static DeviceWorld ReadWorld(Context context, Node root)
    {
        root.Members(context, "format", "background", "device", "tracking", "planes", "prints", "pictures", "lights");
        if (root.Optional("format") is { } format)
        {
            var version = format.Integer(1, int.MaxValue);
            if (version > DeviceWorld.CurrentFormat)
            {
                throw format.Fail($"format {version} is newer than the newest this player reads ({DeviceWorld.CurrentFormat})");
            }
        }

        return new DeviceWorld
        {
            Background = root.Optional("background")?.Colour() ?? new DeviceWorld().Background,
            Device = root.Optional("device") is { } device ? ReadDevice(context, device) : new DeviceSettings(),
            Tracking = root.Optional("tracking") is { } tracking ? ReadTracking(context, tracking) : new TrackingThresholds(),
            Planes = root.List("planes", (n, i) => ReadPlane(context, n, i)),
            Prints = root.List("prints", (n, _) => ReadPrint(context, n)),
            Pictures = root.List("pictures", (n, i) => ReadPicture(context, n, i)),
            Lights = root.List("lights", (n, _) => ReadLight(context, n)),
        };
    }

    private static DeviceSettings ReadDevice(Context context, Node node)
    {
        node.Members(context, "position", "rotation", "fusion", "initError", "away", "camera");
        var defaults = new DeviceSettings();
        return new DeviceSettings
        {
            Start = new Pose(
                node.Optional("position")?.Vector3() ?? defaults.Start.Position,
                node.Optional("rotation")?.Rotation() ?? defaults.Start.Rotation),
            Fusion = node.Optional("fusion")?.Choice("fusion mode", FusionModes) ?? defaults.Fusion,
            InitError = node.Optional("initError")?.Choice("initialisation error", InitErrors) ?? TrackingInitError.None,
            Away = node.Optional("away") is { } away ? ReadPose(context, away) : null,
            Camera = node.Optional("camera") is { } camera ? ReadCamera(context, camera) : new DeviceCameraSettings(),
        };
    }

    private static DeviceCameraSettings ReadCamera(Context context, Node node)
    {
        node.Members(context, "resolution", "fov", "rowAlignment", "torch", "autofocus", "frontCamera",
            "torchIntensity", "torchRange", "exposure", "noise", "blur", "seed");
        var d = new DeviceCameraSettings();
        var resolution = node.Optional("resolution");
        var (width, height) = resolution is null ? (d.Width, d.Height) : resolution.Size2(16, 8192);
        return new DeviceCameraSettings
        {
            Width = width,
            Height = height,
            FieldOfView = node.Optional("fov")?.Number(1f, 170f) ?? d.FieldOfView,
            RowAlignment = node.Optional("rowAlignment")?.Integer(1, 4096) ?? d.RowAlignment,
            Torch = node.Optional("torch")?.Boolean() ?? d.Torch,
            Autofocus = node.Optional("autofocus")?.Boolean() ?? d.Autofocus,
            FrontCamera = node.Optional("frontCamera")?.Boolean() ?? d.FrontCamera,
            TorchIntensity = node.Optional("torchIntensity")?.Number(0f, 100f) ?? d.TorchIntensity,
            TorchRange = node.Optional("torchRange")?.Number(0.01f, 1000f) ?? d.TorchRange,
            Exposure = node.Optional("exposure")?.Number(-10f, 10f) ?? d.Exposure,
            Noise = node.Optional("noise")?.Number(0f, 128f) ?? d.Noise,
            Blur = node.Optional("blur")?.Number(0f, 64f) ?? d.Blur,
            Seed = node.Optional("seed")?.Integer(int.MinValue, int.MaxValue) ?? d.Seed,
        };
    }

    private static TrackingThresholds ReadTracking(Context context, Node node)
    {
        node.Members(context, "minCoverage", "maxAngle", "minDistance", "maxDistance", "referenceSize");
        var d = new TrackingThresholds();
        var result = new TrackingThresholds
        {
            MinCoverage = node.Optional("minCoverage")?.Number(0f, 1f) ?? d.MinCoverage,
            MaxAngle = node.Optional("maxAngle")?.Number(0f, 90f) ?? d.MaxAngle,
            MinDistance = node.Optional("minDistance")?.Number(0f, 1000f) ?? d.MinDistance,
            MaxDistance = node.Optional("maxDistance")?.Number(0f, 1000f) ?? d.MaxDistance,
            ReferenceSize = node.Optional("referenceSize")?.Number(0.001f, 1000f) ?? d.ReferenceSize,
        };
        if (result.MinDistance > result.MaxDistance)
        {
            throw node.Fail($"minDistance ({result.MinDistance}) is beyond maxDistance ({result.MaxDistance})");
        }

        return result;
    }

    private static Pose ReadPose(Context context, Node node)
    {
        node.Members(context, "position", "rotation");
        return new Pose(node.Required("position").Vector3(), node.Optional("rotation")?.Rotation() ?? Quaternion.Identity);
    }

    private static RoomPlane ReadPlane(Context context, Node node, int index)
    {
        node.Members(context, "name", "position", "rotation", "size", "color", "texture", "tile");
        var tile = node.Optional("tile")?.Vector2(0.001f, 1000f) ?? Vector2.One;
        return new RoomPlane(
            node.Optional("name")?.Text() ?? $"plane {index}",
            ReadPlacement(node),
            node.Required("size").Vector2(0.001f, 10000f),
            node.Optional("color")?.Colour() ?? Color.White)
        {
            Texture = node.Optional("texture") is { } texture ? context.Picture(texture) : null,
            Tile = tile,
        };
    }

    private static RoomPrint ReadPrint(Context context, Node node)
    {
        node.Members(context, "target", "position", "rotation", "size", "picture", "marker");
        var target = node.Required("target").Text();
        if (target.Length == 0)
        {
            throw node.Required("target").Fail("a print names the target it is a copy of");
        }

        return new RoomPrint(target, ReadPlacement(node))
        {
            Size = node.Optional("size")?.Vector2(0.001f, 1000f),
            Picture = node.Optional("picture") is { } picture ? context.Picture(picture) : null,
            Marker = node.Optional("marker") is { } marker ? ReadMarker(context, marker) : MarkerInstance.None,
        };
    }

    private static MarkerInstance ReadMarker(Context context, Node node)
    {
        node.Members(context, "text", "number", "bytes");
        var given = new[] { "text", "number", "bytes" }.Where(n => node.Optional(n) is not null).ToList();
        if (given.Count != 1)
        {
            throw node.Fail("a marker gives exactly one of text, number or bytes");
        }

        var value = node.Required(given[0]);
        return given[0] switch
        {
            "text" => MarkerInstance.FromText(value.Text()),
            "number" => MarkerInstance.FromNumber(value.Unsigned()),
            _ => MarkerInstance.FromBytes(value.Hex()),
        };
    }

    private static RoomPicture ReadPicture(Context context, Node node, int index)
    {
        node.Members(context, "name", "position", "rotation", "size", "color", "picture");
        return new RoomPicture(
            node.Optional("name")?.Text() ?? $"picture {index}",
            ReadPlacement(node),
            node.Required("size").Vector2(0.001f, 1000f),
            node.Optional("color")?.Colour() ?? Color.White)
        {
            Texture = node.Optional("picture") is { } picture ? context.Picture(picture) : null,
        };
    }

    private static RoomLight ReadLight(Context context, Node node)
    {
        node.Members(context, "type", "color", "intensity", "direction", "position", "range");
        var kind = node.Required("type").Choice("light type", LightKinds);
        var light = new RoomLight(kind, node.Optional("color")?.Colour() ?? Color.White, node.Optional("intensity")?.Number(0f, 1000f) ?? 1f);
        switch (kind)
        {
            case RoomLightKind.Directional:
                var direction = node.Required("direction").Vector3();
                if (direction.LengthSquared() < 1e-12f)
                {
                    throw node.Required("direction").Fail("a direction cannot be zero");
                }

                return light with { Direction = Vector3.Normalize(direction) };
            case RoomLightKind.Point:
                return light with
                {
                    Position = node.Required("position").Vector3(),
                    Range = node.Optional("range")?.Number(0.01f, 10000f) ?? light.Range,
                };
            default:
                return light;
        }
    }

    private static Pose ReadPlacement(Node node) =>
        new(node.Required("position").Vector3(), node.Optional("rotation")?.Rotation() ?? Quaternion.Identity);

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static readonly (string Name, FusionMode Value)[] FusionModes =
        [("platform", FusionMode.PlatformSensorFusion), ("sdk", FusionMode.SdkSensorFusion), ("vision", FusionMode.VisionOnly)];

    private static readonly (string Name, TrackingInitError Value)[] InitErrors =
    [
        ("none", TrackingInitError.None), ("cameraUnavailable", TrackingInitError.CameraUnavailable),
        ("cameraAccessDenied", TrackingInitError.CameraAccessDenied), ("deviceNotSupported", TrackingInitError.DeviceNotSupported),
        ("initializationFailed", TrackingInitError.InitializationFailed),
    ];

    private static readonly (string Name, RoomLightKind Value)[] LightKinds =
        [("ambient", RoomLightKind.Ambient), ("directional", RoomLightKind.Directional), ("point", RoomLightKind.Point)];

    private sealed class Context(string folder, string label)
    {
        private readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);
        private long pixels;

        public List<string> Warnings { get; } = [];

        public void Warn(string path, string text) => Warnings.Add($"{label}: {path}: {text}");

        public Texture2D Picture(Node node)
        {
            var name = node.Text();
            if (!SafePath.TryCombine(folder, name, out var path))
            {
                throw node.Fail($"'{name}' must be a relative path inside the world file's folder");
            }

            if (pictures.TryGetValue(path, out var known))
            {
                return known;
            }

            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxPictureFileBytes)
                {
                    throw node.Fail($"'{name}' has {info.Length:N0} bytes, more than the {MaxPictureFileBytes:N0} allowed for a picture");
                }

                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw node.Fail($"'{name}' cannot be read: {e.Message}");
            }

            if (!PictureDecoder.TryReadSize(bytes, out var width, out var height))
            {
                throw node.Fail($"'{name}' is not a readable PNG or JPEG picture");
            }

            pixels += (long)width * height;
            if (pixels > MaxPicturePixels)
            {
                throw node.Fail($"'{name}' brings the world's pictures over the {MaxPicturePixels:N0} pixels allowed");
            }

            try
            {
                var picture = PictureDecoder.Decode(bytes, name);
                pictures[path] = picture;
                return picture;
            }
            catch (ContentFormatException e)
            {
                throw node.Fail(e.Message);
            }
        }
    }

    private sealed class WorldFormatException(string message) : Exception(message);

    /// <summary>A JSON value with its path, read with checks that fail with that path.</summary>
    private sealed class Node
    {
        private readonly JsonElement element;
        private readonly string path;

        public Node(JsonElement element, string path)
        {
            this.element = element;
            this.path = path;
        }

        public Exception Fail(string problem) => new WorldFormatException($"{path}: {problem}");

        public void Members(Context context, params string[] known)
        {
            Expect(JsonValueKind.Object, "an object");
            foreach (var member in element.EnumerateObject())
            {
                if (Array.IndexOf(known, member.Name) < 0)
                {
                    context.Warn($"{path}.{member.Name}", "unknown member, ignored");
                }
            }
        }

        public Node? Optional(string name)
        {
            Expect(JsonValueKind.Object, "an object");
            return element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? new Node(value, $"{path}.{name}") : null;
        }

        public Node Required(string name) => Optional(name) ?? throw Fail($"needs '{name}'");

        public IReadOnlyList<T> List<T>(string name, Func<Node, int, T> read)
        {
            if (Optional(name) is not { } list)
            {
                return [];
            }

            list.Expect(JsonValueKind.Array, "an array");
            var length = list.element.GetArrayLength();
            if (length > MaxItems)
            {
                throw list.Fail($"{length:N0} entries are more than the {MaxItems:N0} allowed");
            }

            var items = new List<T>(length);
            var i = 0;
            foreach (var item in list.element.EnumerateArray())
            {
                items.Add(read(new Node(item, $"{list.path}[{i}]"), i));
                i++;
            }

            return items;
        }

        public string Text()
        {
            Expect(JsonValueKind.String, "a text");
            return element.GetString() ?? string.Empty;
        }

        public bool Boolean() => element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail("should be true or false"),
        };

        public float Number(float min, float max)
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var value) || !double.IsFinite(value))
            {
                throw Fail("should be a number");
            }

            if (value < min || value > max)
            {
                throw Fail($"{value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}–{max.ToString(CultureInfo.InvariantCulture)}");
            }

            return (float)value;
        }

        public int Integer(int min, int max)
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var value))
            {
                throw Fail("should be a whole number");
            }

            if (value < min || value > max)
            {
                throw Fail($"{value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}–{max.ToString(CultureInfo.InvariantCulture)}");
            }

            return (int)value;
        }

        public ulong Unsigned() =>
            element.ValueKind == JsonValueKind.Number && element.TryGetUInt64(out var value) ? value : throw Fail("should be a whole number from 0");

        public byte[] Hex()
        {
            var text = Text();
            try
            {
                return text.Length is > 0 and <= 256 ? Convert.FromHexString(text) : throw Fail("should be 1–128 bytes as hexadecimal digits");
            }
            catch (FormatException)
            {
                throw Fail($"'{text}' is not hexadecimal digits");
            }
        }

        public Vector3 Vector3()
        {
            var v = Numbers(3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public Vector2 Vector2(float min, float max)
        {
            var v = Numbers(2);
            if (v[0] < min || v[1] < min || v[0] > max || v[1] > max)
            {
                throw Fail($"both values should lie within {min.ToString(CultureInfo.InvariantCulture)}–{max.ToString(CultureInfo.InvariantCulture)}");
            }

            return new Vector2(v[0], v[1]);
        }

        public (int Width, int Height) Size2(int min, int max)
        {
            var v = Numbers(2);
            if (v[0] != MathF.Floor(v[0]) || v[1] != MathF.Floor(v[1]) || v[0] < min || v[1] < min || v[0] > max || v[1] > max)
            {
                throw Fail($"should be two whole numbers within {min}–{max}");
            }

            return ((int)v[0], (int)v[1]);
        }

        /// <summary>Euler degrees [x, y, z] (applied Z, then X, then Y) or a quaternion [x, y, z, w].</summary>
        public Quaternion Rotation()
        {
            Expect(JsonValueKind.Array, "[x, y, z] Euler degrees or an [x, y, z, w] quaternion");
            var count = element.GetArrayLength();
            if (count == 4)
            {
                var q = Numbers(4);
                var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
                return quaternion.LengthSquared() > 1e-12f ? Quaternion.Normalize(quaternion) : throw Fail("a quaternion cannot be zero");
            }

            return Rotations.FromEuler(Vector3());
        }

        public Color Colour()
        {
            if (element.ValueKind == JsonValueKind.String && Color.TryParseHex(element.GetString(), out var colour))
            {
                return colour;
            }

            if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() is 3 or 4)
            {
                var c = Numbers(element.GetArrayLength());
                if (c.All(static x => x is >= 0f and <= 1f))
                {
                    return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
                }
            }

            throw Fail("should be a colour: \"#rrggbb\" or [r, g, b] from 0 to 1");
        }

        public T Choice<T>(string what, (string Name, T Value)[] choices)
        {
            var text = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
            foreach (var (name, value) in choices)
            {
                if (string.Equals(name, text, StringComparison.Ordinal))
                {
                    return value;
                }
            }

            throw Fail($"should be a {what}: {string.Join(", ", choices.Select(c => $"\"{c.Name}\""))}");
        }

        private float[] Numbers(int count)
        {
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
            {
                throw Fail($"should be an array of {count} numbers");
            }

            var values = new float[count];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var value) || !double.IsFinite(value) || Math.Abs(value) > 1e6)
                {
                    throw new WorldFormatException($"{path}[{i}]: should be a number within ±1,000,000");
                }

                values[i++] = (float)value;
            }

            return values;
        }

        private void Expect(JsonValueKind kind, string what)
        {
            if (element.ValueKind != kind)
            {
                throw Fail($"should be {what}");
            }
        }
    }
}
