/*
 * Turns the bytes of a world file into a DeviceWorld: Load fetches them, Parse checks size and
 * encoding, parses the JSON and hands the root to ReadWorld, which calls a reader for each
 * section. The readers take typed, range-checked values from JsonItem nodes and report a bad one
 * by throwing what node.Fail returns; Parse turns a JsonFormatException into a failed result. A
 * Context made for each Parse call travels along to collect warnings, cache decoded pictures and
 * count their pixels. Missing optional members fall back to the defaults of the settings classes
 * or to values given where they are read.
 */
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
    /// <summary>
    /// Applied twice: Load passes it to the file read, and Parse checks it again for callers that
    /// bring their own bytes.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Holds for each list by itself, so a world may have 1024 planes and 1024 prints as well.
    /// </summary>
    public const int MaxItems = 1024;

    /// <summary>Largest coordinate, size or colour channel in a world: anything beyond is a typo, not a room.</summary>
    private const double MaxCoordinate = 1e6;

    /// <summary>Largest picture file read.</summary>
    public const long MaxPictureFileBytes = 64L * 1024 * 1024;

    /// <summary>Decoded picture pixels the pictures of one world may take together.</summary>
    public const long MaxPicturePixels = 64L * 1024 * 1024;

    /// <summary>
    /// A null path is the caller's error and throws, whereas a refused or unreadable file comes
    /// back as a failed result. The bare file name becomes the label that starts each message.
    /// </summary>
    public static DeviceWorldResult Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var label = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            return DeviceWorldResult.Failed($"{label}: {e.Problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DeviceWorldResult.Failed($"{label}: cannot be read: {e.Message}");
        }

        // The path is made full first because the directory name of a bare "room.json" is an empty
        // string, while that of its full path is the folder it lies in.
        return Parse(bytes, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", label);
    }

    /// <summary>Reads a world from JSON text; picture files are looked for in <paramref name="folder"/>.</summary>
    public static DeviceWorldResult Parse(ReadOnlySpan<byte> json, string folder, string label = "device world")
    {
        ArgumentNullException.ThrowIfNull(folder);
        // Checked before the copy made for the parser below, so oversized input costs no further
        // memory.
        if (json.Length > MaxFileBytes)
        {
            return DeviceWorldResult.Failed($"{label}: {json.Length:N0} bytes are more than the {MaxFileBytes:N0} allowed");
        }

        // The parser leaves member names undecoded until they are read, and then throws on bad bytes.
        if (Utf8Text.Problem(json) is { } encoding)
        {
            return DeviceWorldResult.Failed($"{label}: {encoding}");
        }

        // Made anew for each call, so warnings, cached pictures and the pixel count do not carry
        // over from one world to the next.
        var context = new Context(folder, label);
        try
        {
            // The span is copied because JsonDocument.Parse takes memory, not a span. The document
            // is disposed when this block is left, so the readers must copy values out and keep no
            // JsonItem in the world they build. Nesting deeper than 16 levels raises a
            // JsonException, handled below.
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                MaxDepth = 16,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            var world = ReadWorld(context, JsonItem.Root(document.RootElement));
            return new DeviceWorldResult(world, null, context.Warnings);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
            return DeviceWorldResult.Failed($"{label}: not valid JSON{where}: {JsonItem.ProblemOf(e)}");
        }
        catch (JsonFormatException e)
        {
            // This failure can come after some members have been read, so the warnings gathered
            // until then are handed over with the error.
            return new DeviceWorldResult(null, $"{label}: {e.Message}", context.Warnings);
        }
    }

    /// <summary>
    /// The sections are read in the order of the initialiser, and the first bad member ends the
    /// reading, so a file with several faults reports one at a time. The order also decides who
    /// uses the shared pixel allowance first: plane textures, then print pictures, then the
    /// pictures list.
    /// </summary>
    private static DeviceWorld ReadWorld(Context context, JsonItem root)
    {
        // These names must match the ones read below: a member that is read but not listed here
        // would take effect and still be reported as unknown.
        context.Unknown(root, "format", "background", "device", "tracking", "planes", "prints", "pictures", "lights");
        if (root.Optional("format") is { } format)
        {
            // A file without a format is read as the current one; a higher number stops here,
            // before any section is read.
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
            Planes = List(root, "planes", (n, i) => ReadPlane(context, n, i)),
            Prints = List(root, "prints", (n, _) => ReadPrint(context, n)),
            Pictures = List(root, "pictures", (n, i) => ReadPicture(context, n, i)),
            Lights = List(root, "lights", (n, _) => ReadLight(context, n)),
        };
    }

    private static DeviceSettings ReadDevice(Context context, JsonItem node)
    {
        context.Unknown(node, "position", "rotation", "fusion", "initError", "away", "camera");
        var defaults = new DeviceSettings();
        // Each member falls back by itself: a device that gives only a rotation keeps the default
        // position (0, 1.2, -0.5). A missing rotation means the default start rotation here, not
        // the identity used for placements in the room.
        return new DeviceSettings
        {
            Start = new Pose(
                node.Optional("position")?.Vector3(MaxCoordinate) ?? defaults.Start.Position,
                node.Optional("rotation")?.Rotation() ?? defaults.Start.Rotation),
            Fusion = node.Optional("fusion")?.Choice("fusion mode", FusionModes) ?? defaults.Fusion,
            InitError = node.Optional("initError")?.Choice("initialisation error", InitErrors) ?? TrackingInitError.None,
            Away = node.Optional("away") is { } away ? ReadPose(context, away) : null,
            Camera = node.Optional("camera") is { } camera ? ReadCamera(context, camera) : new DeviceCameraSettings(),
        };
    }

    private static DeviceCameraSettings ReadCamera(Context context, JsonItem node)
    {
        context.Unknown(node, "resolution", "fov", "rowAlignment", "torch", "autofocus", "frontCamera",
            "torchIntensity", "torchRange", "exposure", "noise", "blur", "seed");
        var d = new DeviceCameraSettings();
        var resolution = node.Optional("resolution");
        // Width and height come as a pair, such as [640, 480], and cannot be given singly; each
        // must lie within 16–8192.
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

    private static TrackingThresholds ReadTracking(Context context, JsonItem node)
    {
        context.Unknown(node, "minCoverage", "maxAngle", "minDistance", "maxDistance", "referenceSize");
        var d = new TrackingThresholds();
        var result = new TrackingThresholds
        {
            MinCoverage = node.Optional("minCoverage")?.Number(0f, 1f) ?? d.MinCoverage,
            MaxAngle = node.Optional("maxAngle")?.Number(0f, 90f) ?? d.MaxAngle,
            MinDistance = node.Optional("minDistance")?.Number(0f, 1000f) ?? d.MinDistance,
            MaxDistance = node.Optional("maxDistance")?.Number(0f, 1000f) ?? d.MaxDistance,
            ReferenceSize = node.Optional("referenceSize")?.Number(0.001f, 1000f) ?? d.ReferenceSize,
        };
        // Compared after the defaults are filled in, so a lone minDistance beyond the default
        // maxDistance fails too. Equal values pass. The error names the whole tracking object,
        // since either member may be the one to change.
        if (result.MinDistance > result.MaxDistance)
        {
            throw node.Fail($"minDistance ({result.MinDistance}) is beyond maxDistance ({result.MaxDistance})");
        }

        return result;
    }

    /// <summary>
    /// For a pose that is an object of its own, so it checks for unknown members itself. The
    /// position is required and a missing rotation means none.
    /// </summary>
    private static Pose ReadPose(Context context, JsonItem node)
    {
        context.Unknown(node, "position", "rotation");
        return new Pose(node.Required("position").Vector3(MaxCoordinate), node.Optional("rotation")?.Rotation() ?? Quaternion.Identity);
    }

    private static RoomPlane ReadPlane(Context context, JsonItem node, int index)
    {
        context.Unknown(node, "name", "position", "rotation", "size", "color", "texture", "tile");
        var tile = node.Optional("tile")?.Vector2Within(0.001f, 1000f) ?? Vector2.One;
        // An unnamed plane is called by its zero-based place in the list, so the first is "plane
        // 0".
        return new RoomPlane(
            node.Optional("name")?.Text() ?? $"plane {index}",
            ReadPlacement(node),
            node.Required("size").Vector2Within(0.001f, 10000f),
            node.Optional("color")?.Colour() ?? Color.White)
        {
            Texture = node.Optional("texture") is { } texture ? context.Picture(texture) : null,
            Tile = tile,
        };
    }

    private static RoomPrint ReadPrint(Context context, JsonItem node)
    {
        context.Unknown(node, "target", "position", "rotation", "size", "picture", "marker");
        var target = node.Required("target").Text();
        // Only an empty name is refused here; whether a target of that name exists is not checked
        // while reading.
        if (target.Length == 0)
        {
            throw node.Required("target").Fail("a print names the target it is a copy of");
        }

        // Size and Picture stay null when not given, while a missing marker becomes
        // MarkerInstance.None, so users of Marker need no null check.
        return new RoomPrint(target, ReadPlacement(node))
        {
            Size = node.Optional("size")?.Vector2Within(0.001f, 1000f),
            Picture = node.Optional("picture") is { } picture ? context.Picture(picture) : null,
            Marker = node.Optional("marker") is { } marker ? ReadMarker(context, marker) : MarkerInstance.None,
        };
    }

    private static MarkerInstance ReadMarker(Context context, JsonItem node)
    {
        context.Unknown(node, "text", "number", "bytes");
        // Counts the members present before reading a value, so both {} and one with text and
        // number fail with the same message, and given[0] below is certain to exist.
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

    private static RoomPicture ReadPicture(Context context, JsonItem node, int index)
    {
        context.Unknown(node, "name", "position", "rotation", "size", "color", "picture");
        // Named like planes, by zero-based index when the file gives no name. The JSON member
        // "picture" fills Texture.
        return new RoomPicture(
            node.Optional("name")?.Text() ?? $"picture {index}",
            ReadPlacement(node),
            node.Required("size").Vector2Within(0.001f, 1000f),
            node.Optional("color")?.Colour() ?? Color.White)
        {
            Texture = node.Optional("picture") is { } picture ? context.Picture(picture) : null,
        };
    }

    private static RoomLight ReadLight(Context context, JsonItem node)
    {
        context.Unknown(node, "type", "color", "intensity", "direction", "position", "range");
        // The kind decides what else is required: a direction for directional, a position for
        // point, nothing more for ambient. The known names above cover all kinds together, so a
        // range on an ambient light is ignored without a warning.
        var kind = node.Required("type").Choice("light type", LightKinds);
        var light = new RoomLight(kind, node.Optional("color")?.Colour() ?? Color.White, node.Optional("intensity")?.Number(0f, 1000f) ?? 1f);
        switch (kind)
        {
            case RoomLightKind.Directional:
                var direction = node.Required("direction").Vector3(MaxCoordinate);
                // Anything shorter than about 1e-6 is refused, because normalising a zero vector
                // gives NaN components. Other lengths are fine: [0, -2, 0] becomes (0, -1, 0).
                if (direction.LengthSquared() < 1e-12f)
                {
                    throw node.Required("direction").Fail("a direction cannot be zero");
                }

                return light with { Direction = Vector3.Normalize(direction) };
            case RoomLightKind.Point:
                return light with
                {
                    Position = node.Required("position").Vector3(MaxCoordinate),
                    Range = node.Optional("range")?.Number(0.01f, 10000f) ?? light.Range,
                };
            default:
                return light;
        }
    }

    /// <summary>
    /// Reads position and rotation straight from the item that holds them. It gives no
    /// unknown-member warnings, because the item has further members that only the calling reader
    /// knows.
    /// </summary>
    private static Pose ReadPlacement(JsonItem node) =>
        new(node.Required("position").Vector3(MaxCoordinate), node.Optional("rotation")?.Rotation() ?? Quaternion.Identity);

    /// <summary>
    /// A missing list reads as an empty one. Items are read in file order and get their zero-based
    /// index for default names; a failing item throws out of the loop, so no partial list is
    /// returned.
    /// </summary>
    private static IReadOnlyList<T> List<T>(JsonItem node, string name, Func<JsonItem, int, T> read)
    {
        if (node.Optional(name) is not { } list)
        {
            return [];
        }

        var items = list.Items(MaxItems);
        var values = new List<T>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            values.Add(read(items[i], i));
        }

        return values;
    }

    /// <summary>
    /// Both limits are inclusive. The callers pass a minimum of 0.001, which rules out zero and
    /// negative sizes and tiles.
    /// </summary>
    private static Vector2 Vector2Within(this JsonItem node, float min, float max)
    {
        var v = node.Numbers(2, MaxCoordinate);
        if (v[0] < min || v[1] < min || v[0] > max || v[1] > max)
        {
            // The invariant culture keeps the limits in JSON's notation: "0.001" also on a system
            // that writes "0,001".
            throw node.Fail($"both values should lie within {min.ToString(CultureInfo.InvariantCulture)}–{max.ToString(CultureInfo.InvariantCulture)}");
        }

        return new Vector2(v[0], v[1]);
    }

    private static (int Width, int Height) Size2(this JsonItem node, int min, int max)
    {
        var v = node.Numbers(2, MaxCoordinate);
        // The values arrive as floats, so wholeness is tested against the floor: 640.5 is refused
        // and 640.0 passes. The range check comes before the casts, which are then exact for the
        // limits in use.
        if (v[0] != MathF.Floor(v[0]) || v[1] != MathF.Floor(v[1]) || v[0] < min || v[1] < min || v[0] > max || v[1] > max)
        {
            throw node.Fail($"should be two whole numbers within {min}–{max}");
        }

        return ((int)v[0], (int)v[1]);
    }

    /// <summary>Euler degrees [x, y, z] (applied Z, then X, then Y) or a quaternion [x, y, z, w].</summary>
    private static Quaternion Rotation(this JsonItem node)
    {
        // Must come before GetArrayLength, which throws an InvalidOperationException on anything
        // but an array, and Parse does not catch that type.
        if (node.Kind != JsonValueKind.Array)
        {
            throw node.Fail("should be [x, y, z] Euler degrees or an [x, y, z, w] quaternion");
        }

        // The array's length picks the form: four numbers are a quaternion, any other count goes
        // to Vector3 as Euler degrees.
        if (node.Element.GetArrayLength() == 4)
        {
            var q = node.Numbers(4, MaxCoordinate);
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // Scaled to unit length, so [0, 0, 0, 2] reads as (0, 0, 0, 1). One close to zero has
            // no direction to scale and is refused.
            return quaternion.LengthSquared() > 1e-12f ? Quaternion.Normalize(quaternion) : throw node.Fail("a quaternion cannot be zero");
        }

        return Rotations.FromEuler(node.Vector3(MaxCoordinate));
    }

    /// <summary>
    /// Tries the text form first, then the array. Text that is no colour, an array of another
    /// length and a channel outside 0 to 1 all end at the same error.
    /// </summary>
    private static Color Colour(this JsonItem node)
    {
        if (node.TryText(out var hex) && Color.TryParseHex(hex, out var colour))
        {
            return colour;
        }

        if (node.Kind == JsonValueKind.Array && node.Element.GetArrayLength() is 3 or 4)
        {
            var c = node.Numbers(node.Element.GetArrayLength(), MaxCoordinate);
            if (c.All(static x => x is >= 0f and <= 1f))
            {
                // Three channels give an opaque colour, with alpha 1.
                return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            }
        }

        throw node.Fail("should be a colour: \"#rrggbb\" or [r, g, b] from 0 to 1");
    }

    private static byte[] Hex(this JsonItem node)
    {
        var text = node.Text();
        try
        {
            // Two digits make a byte, so 256 digits are the 128 bytes allowed. An odd count such
            // as "abc" passes the length test but makes FromHexString throw, which the handler
            // below turns into an error at this member.
            return text.Length is > 0 and <= 256 ? Convert.FromHexString(text) : throw node.Fail("should be 1–128 bytes as hexadecimal digits");
        }
        catch (FormatException)
        {
            throw node.Fail($"'{text}' is not hexadecimal digits");
        }
    }

    /// <summary>
    /// Pairs the names a file may use with their values; a further fusion mode can be chosen from a
    /// file only once it has a row here.
    /// </summary>
    private static readonly (string Name, FusionMode Value)[] FusionModes =
        [("platform", FusionMode.PlatformSensorFusion), ("sdk", FusionMode.SdkSensorFusion), ("vision", FusionMode.VisionOnly)];

    /// <summary>
    /// With "none" a file can state that initialising works, which reads the same as leaving the
    /// member out.
    /// </summary>
    private static readonly (string Name, TrackingInitError Value)[] InitErrors =
    [
        ("none", TrackingInitError.None), ("cameraUnavailable", TrackingInitError.CameraUnavailable),
        ("cameraAccessDenied", TrackingInitError.CameraAccessDenied), ("deviceNotSupported", TrackingInitError.DeviceNotSupported),
        ("initializationFailed", TrackingInitError.InitializationFailed),
    ];

    /// <summary>
    /// A further kind needs a row here and, if it has members of its own, a case in ReadLight;
    /// without one it gets colour and intensity only.
    /// </summary>
    private static readonly (string Name, RoomLightKind Value)[] LightKinds =
        [("ambient", RoomLightKind.Ambient), ("directional", RoomLightKind.Directional), ("point", RoomLightKind.Point)];

    private sealed class Context(string folder, string label)
    {
        /// <summary>
        /// Keyed by the combined path, so prints of the same file share one texture and count once
        /// towards the pixel limit. Paths that differ in letter case are separate entries.
        /// </summary>
        private readonly Dictionary<string, Texture2D> _pictures = new(StringComparer.Ordinal);
        /// <summary>
        /// Running total for the world, raised when a picture is met that is not yet in the cache.
        /// </summary>
        private long _pixels;

        public List<string> Warnings { get; } = [];

        public void Warn(string path, string text) => Warnings.Add($"{label}: {path}: {text}");

        /// <summary>Warns of the members of an object that a world does not have; the object must be one.</summary>
        public void Unknown(JsonItem node, params ReadOnlySpan<string> known)
        {
            foreach (var path in node.UnknownMembers(known))
            {
                Warn(path, "unknown member, ignored");
            }
        }

        /// <summary>
        /// The steps go from cheap to costly: the path check comes before any disk access, the
        /// cache before the read, and the size before the decoding. Each failure is reported at the
        /// node that named the picture.
        /// </summary>
        public Texture2D Picture(JsonItem node)
        {
            var name = node.Text();
            if (!SafePath.TryCombine(folder, name, out var path))
            {
                throw node.Fail($"'{name}' must be a relative path inside the world file's folder");
            }

            if (_pictures.TryGetValue(path, out var known))
            {
                return known;
            }

            byte[] bytes;
            try
            {
                bytes = RegularFile.ReadAllBytes(path, MaxPictureFileBytes);
            }
            catch (FileRefusedException e)
            {
                throw node.Fail($"'{name}' {e.Problem}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw node.Fail($"'{name}' cannot be read: {e.Message}");
            }

            // The size is taken before decoding, so a small file that would unpack into a huge
            // picture is refused before Decode runs.
            if (!PictureDecoder.TryReadSize(bytes, out var width, out var height))
            {
                throw node.Fail($"'{name}' is not a readable PNG or JPEG picture");
            }

            // The cast makes the product a long: 65536 × 65536 would wrap to 0 as an int and slip
            // under the limit. A total equal to the limit passes; sixteen pictures of 2048 × 2048
            // reach it exactly.
            _pixels += (long)width * height;
            if (_pixels > MaxPicturePixels)
            {
                throw node.Fail($"'{name}' brings the world's pictures over the {MaxPicturePixels:N0} pixels allowed");
            }

            try
            {
                var picture = PictureDecoder.Decode(bytes, name);
                // Stored only after decoding has succeeded, so the cache holds no entry for a
                // broken picture.
                _pictures[path] = picture;
                return picture;
            }
            catch (ContentFormatException e)
            {
                throw node.Fail(e.Message);
            }
        }
    }
}
