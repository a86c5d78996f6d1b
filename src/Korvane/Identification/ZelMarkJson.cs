/*
 * Reads and writes mark layouts and white-balance settings as JSON. Both public readers go through
 * Read, which checks the length, parses the text and runs a callback on the root object; the
 * helpers below it throw on a fault, and Read turns that into null with an error text. Missing
 * optional members take defaults, while unknown ones in a layout only add warnings. Each sequence
 * is checked as a whole once its members are filled in. The writers share one private Write that
 * runs a callback over a JSON writer and returns the text.
 */
using System.Text;
using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// The JSON form of mark layouts and white-balance settings: one object per record, members named
/// as the fields and written in their order, numbers as numbers, enumerations as their integer
/// value. Read through <see cref="JsonItem"/>, so that every fault names its JSON path.
/// </summary>
internal static class ZelMarkJson
{
    /// <summary>Largest layout text read (it lives in a target definition).</summary>
    public const int MaxTextLength = 1024 * 1024;

    /// <summary>
    /// The first, second and fourth limits below, and MaxHelpers, are handed to Items when the
    /// arrays are read; MaxPositions also bounds the two block counts, numOfBlocks and
    /// numberOfBlocks.
    /// </summary>
    public const int MaxSequences = 64;
    public const int MaxPositions = 4096;
    public const int MaxHelpers = 256;
    public const int MaxColors = 64;

    /// <summary>Coordinates and sizes stay within a picture the engine can hold.</summary>
    private const int MaxCoordinate = 1 << 20;

    /// <summary>
    /// A layout nests six deep at most (root, sequences, sequence, helpers, helper, point), so 16
    /// leaves room for unknown members. Deeper text fails in the parser and is reported as not
    /// JSON. Comments and trailing commas stay refused, as by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>
    /// Returns the raw text without parsing it; the result is meant for the readers below. Null
    /// always comes with an error that starts with the path.
    /// </summary>
    public static string? ReadFile(string path, out string? error)
    {
        try
        {
            // The size is checked before reading, so an oversized file is never loaded. A missing
            // file skips this check and fails in ReadAllText, whose exception becomes the error.
            // The limit counts bytes here and characters in Read; decoding never yields more
            // characters than bytes, so a file that passes here is not too long there.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxTextLength)
            {
                error = $"{path}: {info.Length:N0} bytes, more than the {MaxTextLength:N0} a layout may have";
                return null;
            }

            error = null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Gives null and an error at the first fault, so no half-read layout gets out. Pass null for
    /// warnings when unknown members are of no interest.
    /// </summary>
    public static ZelDecodeSettings? ReadSettings(string? json, out string? error, List<string>? warnings)
    {
        return Read(json, out error, root =>
        {
            Unknown(root, warnings, "sequences", "whiteBalance");
            var settings = new ZelDecodeSettings();
            // The default sequence has no positions, so a layout without sequences could never be read.
            var list = root.Required("sequences");
            var items = list.Items(MaxSequences);
            if (items.Count == 0)
            {
                throw list.Fail("a layout needs at least one sequence");
            }

            // The spread runs ReadSequence for every item at once. A lazy query would run after
            // Read had left its try block and disposed the document, so faults would escape as
            // exceptions.
            settings.Sequences = [.. items.Select(s => ReadSequence(s, warnings))];

            settings.WhiteBalance = root.Optional("whiteBalance")?.Boolean() ?? false;
            return settings;
        });
    }

    /// <summary>
    /// No member is required, so {} is valid, and unknown members are not reported.
    /// </summary>
    public static WhiteBalanceSettings? ReadWhiteBalance(string? json, out string? error)
    {
        return Read(json, out error, root =>
        {
            var settings = new WhiteBalanceSettings
            {
                BalancePixels = root.Optional("balancePixels")?.Boolean() ?? false,
            };
            // A point that is absent keeps the value WhiteBalanceSettings starts with, instead of
            // being set to (0, 0).
            if (root.Optional("lightPixel") is { } light)
            {
                settings.LightPixel = Point(light);
            }

            if (root.Optional("darkPixel") is { } dark)
            {
                settings.DarkPixel = Point(dark);
            }

            return settings;
        });
    }

    /// <summary>
    /// Writes without checking the limits; those are applied only on reading. An empty list of
    /// sequences, for example, gives text that ReadSettings refuses.
    /// </summary>
    public static string Write(ZelDecodeSettings settings) => Write(json =>
    {
        json.WriteStartObject();
        json.WriteStartArray("sequences");
        foreach (var sequence in settings.Sequences)
        {
            WriteSequence(json, sequence);
        }

        json.WriteEndArray();
        json.WriteBoolean("whiteBalance", settings.WhiteBalance);
        json.WriteEndObject();
    });

    public static string Write(WhiteBalanceSettings settings) => Write(json =>
    {
        json.WriteStartObject();
        json.WriteBoolean("balancePixels", settings.BalancePixels);
        WritePoint(json, "lightPixel", settings.LightPixel);
        WritePoint(json, "darkPixel", settings.DarkPixel);
        json.WriteEndObject();
    });

    /// <summary>
    /// Either the result is non-null and error is null, or the other way round. The callback must
    /// finish all its reading before it returns, because the document is disposed then.
    /// </summary>
    private static T? Read<T>(string? json, out string? error, Func<JsonItem, T> read)
        where T : class
    {
        error = null;
        // Null, empty and blank text get the same error; "$" stands for the root in JSON paths, as
        // in the other messages.
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "$: empty";
            return null;
        }

        if (json.Length > MaxTextLength)
        {
            error = $"$: {json.Length:N0} characters, more than the {MaxTextLength:N0} a layout may have";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(json, Options);
            var root = JsonItem.Root(document.RootElement);
            if (root.Kind != JsonValueKind.Object)
            {
                throw root.Fail("should be an object");
            }

            // Faults found by the callback arrive as JsonFormatException, whose message is passed
            // on as it is; JsonException comes from text that does not parse.
            return read(root);
        }
        catch (JsonFormatException e)
        {
            error = e.Message;
            return null;
        }
        catch (JsonException e)
        {
            error = "$: not JSON: " + JsonItem.ProblemOf(e);
            return null;
        }
    }

    /// <summary>
    /// Starts from a new ZelDecodeSequence and replaces only what the JSON gives, so a missing
    /// palette or block size keeps that type's own default. A missing position list keeps the empty
    /// default, which Check then refuses.
    /// </summary>
    private static ZelDecodeSequence ReadSequence(JsonItem node, List<string>? warnings)
    {
        if (node.Kind != JsonValueKind.Object)
        {
            throw node.Fail("should be an object");
        }

        Unknown(node, warnings, "targetPositions", "helpers", "dataType", "byteBlocks", "decodeColors", "blockSize", "numOfBlocks");
        var sequence = new ZelDecodeSequence();
        if (node.Optional("targetPositions") is { } positions)
        {
            sequence.TargetPositions = [.. positions.Items(MaxPositions).Select(Point)];
        }

        if (node.Optional("helpers") is { } helpers)
        {
            sequence.Helpers = [.. helpers.Items(MaxHelpers).Select(h => ReadHelper(h, warnings))];
        }

        // The item is kept, not just its value, so that Check can point an error at it. The range
        // 0 to 3 bounds the number before it is cast, since a cast to an enumeration checks
        // nothing.
        var dataType = node.Optional("dataType");
        sequence.DataType = (EncodedDataType)(dataType?.Integer(0, 3) ?? 0);
        sequence.ByteBlocks = node.Optional("byteBlocks")?.Boolean() ?? false;
        if (node.Optional("decodeColors") is { } colors)
        {
            sequence.DecodeColors = [.. colors.Items(MaxColors).Select(ReadColor)];
        }

        // A block size of 0 is refused, as a cell needs at least one pixel, whereas numOfBlocks
        // may be 0 and is 0 when missing.
        sequence.BlockSize = node.Optional("blockSize")?.Integer(1, MaxCoordinate) ?? sequence.BlockSize;
        sequence.NumOfBlocks = node.Optional("numOfBlocks")?.Integer(0, MaxPositions) ?? 0;
        // Must come last: the limits depend on several members together, such as byteBlocks with
        // the number of positions and of colours.
        Check(node, sequence, dataType);
        return sequence;
    }

    /// <summary>The limits within which a sequence can be read at all; outside them the layout is refused.</summary>
    private static void Check(JsonItem node, ZelDecodeSequence sequence, JsonItem? dataType)
    {
        var positions = sequence.TargetPositions.Count;
        var where = node.Member("targetPositions");
        // The same bound as in ZelMarkEncoder.Encode, so a bit layout accepted here has at least
        // one cell for data.
        if (!sequence.ByteBlocks && positions < ZelDecodeSequence.ChecksumBits + 1)
        {
            throw where.Fail($"a bit sequence needs its {ZelDecodeSequence.ChecksumBits} checksum cells and at least one data cell; it has {positions} position(s)");
        }

        if (sequence.ByteBlocks && positions < 2)
        {
            throw where.Fail($"a byte-block sequence needs its checksum block and at least one data block; it has {positions} position(s)");
        }

        // Applies to bit mode only; numbers in byte blocks are decimal digits and have no such
        // limit here.
        if (!sequence.ByteBlocks && sequence.DataType == EncodedDataType.Int && positions - ZelDecodeSequence.ChecksumBits > 32)
        {
            // When dataType was left out there is no item to blame, so the error names the
            // sequence instead.
            throw (dataType ?? node).Fail($"a whole number in bit mode takes at most 32 data cells; this sequence has {positions - ZelDecodeSequence.ChecksumBits}");
        }

        var colors = node.Member("decodeColors");
        // Bit mode paints with palette entries 0 and 1, so it cannot do with fewer than two.
        if (sequence.DecodeColors.Count < 2)
        {
            throw colors.Fail("a palette needs at least two colours");
        }

        if (sequence.ByteBlocks && sequence.DecodeColors.Count < 4)
        {
            throw colors.Fail("byte blocks read base-4 digits: the palette needs four colours");
        }
    }

    /// <summary>
    /// Every member is optional. A missing numberOfBlocks counts as 1, while the other numbers fall
    /// back to 0. The radius may be negative, and minBlockSize may be 0, unlike a sequence's
    /// blockSize.
    /// </summary>
    private static ZelPositionHelper ReadHelper(JsonItem node, List<string>? warnings)
    {
        if (node.Kind != JsonValueKind.Object)
        {
            throw node.Fail("should be an object");
        }

        Unknown(node, warnings, "calcType", "numberOfBlocks", "startPoint", "endPoint", "gridSize", "radius", "minBlockSize", "gridSpacing", "totalAngle", "rotationOffset");
        return new ZelPositionHelper
        {
            CalcType = (PosCalcType)(node.Optional("calcType")?.Integer(0, 3) ?? 0),
            NumberOfBlocks = node.Optional("numberOfBlocks")?.Integer(0, MaxPositions) ?? 1,
            StartPoint = node.Optional("startPoint") is { } start ? Point(start) : default,
            EndPoint = node.Optional("endPoint") is { } end ? Point(end) : default,
            GridSize = node.Optional("gridSize") is { } grid ? Point(grid) : default,
            Radius = node.Optional("radius")?.Integer(-MaxCoordinate, MaxCoordinate) ?? 0,
            MinBlockSize = node.Optional("minBlockSize")?.Integer(0, MaxCoordinate) ?? 0,
            GridSpacing = node.Optional("gridSpacing") is { } spacing ? Point(spacing) : default,
            TotalAngle = node.Optional("totalAngle")?.Integer(-36000, 36000) ?? 0,
            RotationOffset = node.Optional("rotationOffset")?.Integer(-36000, 36000) ?? 0,
        };
    }

    /// <summary>
    /// A missing coordinate is 0, so {"x": 5} is the point (5, 0). Negative coordinates are
    /// accepted; the encoder clips what falls outside the picture.
    /// </summary>
    private static PixelPoint Point(JsonItem node)
    {
        if (node.Kind != JsonValueKind.Object)
        {
            throw node.Fail("should be a point {\"x\": X, \"y\": Y}");
        }

        return new PixelPoint(
            node.Optional("x")?.Integer(-MaxCoordinate, MaxCoordinate) ?? 0,
            node.Optional("y")?.Integer(-MaxCoordinate, MaxCoordinate) ?? 0);
    }

    /// <summary>
    /// A missing component is 0, alpha included: {"r": 1} reads as red with alpha 0. Values outside
    /// 0 to 1 are accepted up to 16 either way.
    /// </summary>
    private static Color ReadColor(JsonItem node)
    {
        if (node.Kind != JsonValueKind.Object)
        {
            throw node.Fail("should be a colour {\"r\": R, \"g\": G, \"b\": B, \"a\": A}");
        }

        return new Color(
            node.Optional("r")?.Number(-16f, 16f) ?? 0f,
            node.Optional("g")?.Number(-16f, 16f) ?? 0f,
            node.Optional("b")?.Number(-16f, 16f) ?? 0f,
            node.Optional("a")?.Number(-16f, 16f) ?? 0f);
    }

    /// <summary>
    /// Adds one line per member whose name is not in known and never fails the read. A new member
    /// must be added to the list at its call as well, or it is read and still reported as left out.
    /// </summary>
    private static void Unknown(JsonItem node, List<string>? warnings, params ReadOnlySpan<string> known)
    {
        if (warnings is null)
        {
            return;
        }

        foreach (var path in node.UnknownMembers(known))
        {
            warnings.Add($"{path}: unknown member, left out");
        }
    }

    /// <summary>
    /// Writes every member, defaults included, under the names ReadSequence looks up; the two must
    /// change together.
    /// </summary>
    private static void WriteSequence(Utf8JsonWriter json, ZelDecodeSequence sequence)
    {
        json.WriteStartObject();
        json.WriteStartArray("targetPositions");
        foreach (var point in sequence.TargetPositions)
        {
            WritePoint(json, null, point);
        }

        json.WriteEndArray();
        json.WriteStartArray("helpers");
        foreach (var helper in sequence.Helpers)
        {
            json.WriteStartObject();
            json.WriteNumber("calcType", (int)helper.CalcType);
            json.WriteNumber("numberOfBlocks", helper.NumberOfBlocks);
            WritePoint(json, "startPoint", helper.StartPoint);
            WritePoint(json, "endPoint", helper.EndPoint);
            WritePoint(json, "gridSize", helper.GridSize);
            json.WriteNumber("radius", helper.Radius);
            json.WriteNumber("minBlockSize", helper.MinBlockSize);
            WritePoint(json, "gridSpacing", helper.GridSpacing);
            json.WriteNumber("totalAngle", helper.TotalAngle);
            json.WriteNumber("rotationOffset", helper.RotationOffset);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("dataType", (int)sequence.DataType);
        json.WriteBoolean("byteBlocks", sequence.ByteBlocks);
        json.WriteStartArray("decodeColors");
        foreach (var color in sequence.DecodeColors)
        {
            json.WriteStartObject();
            // The components must be finite numbers, because Utf8JsonWriter throws on NaN and
            // infinity.
            json.WriteNumber("r", color.R);
            json.WriteNumber("g", color.G);
            json.WriteNumber("b", color.B);
            json.WriteNumber("a", color.A);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("blockSize", sequence.BlockSize);
        json.WriteNumber("numOfBlocks", sequence.NumOfBlocks);
        json.WriteEndObject();
    }

    /// <summary>
    /// The name is null for points inside an array, where the writer allows no property name, and
    /// is given for points that are members of an object.
    /// </summary>
    private static void WritePoint(Utf8JsonWriter json, string? name, PixelPoint point)
    {
        if (name is null)
        {
            json.WriteStartObject();
        }
        else
        {
            json.WriteStartObject(name);
        }

        json.WriteNumber("x", point.X);
        json.WriteNumber("y", point.Y);
        json.WriteEndObject();
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, since disposing the writer flushes what
        // it still holds; read earlier, the text could be cut short or empty. The result is
        // compact, without indentation.
        using (var json = new Utf8JsonWriter(buffer))
        {
            write(json);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
