using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Engine;

/// <summary>
/// A value of a JSON document with its JSON path ("$.prints[2].size"), for the hand-written readers
/// of the formats we own. The checked reads throw a <see cref="JsonFormatException"/> naming the
/// path, in one wording for every format; the <c>Try…</c> reads only answer, for readers that
/// word their own problems or gather them all before giving up.
/// </summary>
/// <remarks>
/// JSON null counts as left out for <see cref="Optional"/> and <see cref="Required"/>, so that a
/// writer may spell "no value" either way. Numbers are finite: JSON cannot spell infinity, and a
/// number too large for a float is refused rather than read as one.
/// </remarks>
public sealed class JsonItem
{
    private readonly JsonElement _element;

    public JsonItem(JsonElement element, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _element = element;
        Path = path;
    }

    /// <summary>The whole document, at path "$".</summary>
    public static JsonItem Root(JsonElement element) => new(element, "$");

    public string Path { get; }

    public JsonElement Element => _element;

    /// <summary>The kind of value; <see cref="JsonValueKind.Undefined"/> for a member that is not there.</summary>
    public JsonValueKind Kind => _element.ValueKind;

    /// <summary>Left out, or given as null.</summary>
    public bool IsMissing => Kind is JsonValueKind.Undefined or JsonValueKind.Null;

    /// <summary>The error for a problem with this value, to throw.</summary>
    public JsonFormatException Fail(string problem) => new(Path, problem);

    /// <summary>What a <see cref="JsonException"/> from parsing says, without the path that System.Text.Json adds.</summary>
    public static string ProblemOf(JsonException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = exception.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ---- objects

    /// <summary>
    /// The member of an object, whether it is there or not: one that is not there has the kind
    /// <see cref="JsonValueKind.Undefined"/> and still its path, for the error that names it.
    /// </summary>
    public JsonItem Member(string name)
    {
        Expect(JsonValueKind.Object, "an object");
        return new JsonItem(_element.TryGetProperty(name, out var value) ? value : default, $"{Path}.{name}");
    }

    /// <summary>The member of an object, or null when it is left out or null.</summary>
    public JsonItem? Optional(string name)
    {
        var member = Member(name);
        return member.IsMissing ? null : member;
    }

    public JsonItem Required(string name) => Optional(name) ?? throw Fail($"needs '{name}'");

    /// <summary>The members of an object in the order written.</summary>
    public IEnumerable<(string Name, JsonItem Value)> Members()
    {
        Expect(JsonValueKind.Object, "an object");
        return EnumerateMembers();
    }

    /// <summary>The paths of the members of an object whose names are not among <paramref name="known"/>, in the order written.</summary>
    public IReadOnlyList<string> UnknownMembers(params ReadOnlySpan<string> known)
    {
        Expect(JsonValueKind.Object, "an object");
        List<string>? unknown = null;
        foreach (var member in _element.EnumerateObject())
        {
            if (known.IndexOf(member.Name) < 0)
            {
                (unknown ??= []).Add($"{Path}.{member.Name}");
            }
        }

        return unknown ?? (IReadOnlyList<string>)[];
    }

    // ---- arrays

    /// <summary>The entries of an array, each with its path ("$.planes[3]").</summary>
    public IReadOnlyList<JsonItem> Items(int maxItems = int.MaxValue)
    {
        Expect(JsonValueKind.Array, "an array");
        var length = _element.GetArrayLength();
        if (length > maxItems)
        {
            throw Fail($"{length:N0} entries are more than the {maxItems:N0} allowed");
        }

        var items = new JsonItem[length];
        var i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            items[i] = new JsonItem(item, $"{Path}[{i}]");
            i++;
        }

        return items;
    }

    // ---- checked reads

    public string Text() => TryText(out var text) ? text : throw Fail("should be a text");

    public bool Boolean() => TryBoolean(out var value) ? value : throw Fail("should be true or false");

    /// <summary>A number within <paramref name="min"/>–<paramref name="max"/> (compared as written, before it becomes a float).</summary>
    public float Number(float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryDouble(out var value))
        {
            throw Fail("should be a number");
        }

        if (value < min || value > max)
        {
            throw Fail($"{Invariant(value)} is outside {Invariant(min)}–{Invariant(max)}");
        }

        return (float)value;
    }

    public int Integer(int min = int.MinValue, int max = int.MaxValue)
    {
        if (Kind != JsonValueKind.Number || !_element.TryGetInt64(out var value))
        {
            throw Fail("should be a whole number");
        }

        if (value < min || value > max)
        {
            throw Fail($"{Invariant(value)} is outside {Invariant((long)min)}–{Invariant((long)max)}");
        }

        return (int)value;
    }

    public ulong Unsigned() =>
        Kind == JsonValueKind.Number && _element.TryGetUInt64(out var value) ? value : throw Fail("should be a whole number from 0");

    /// <summary>
    /// An array of exactly <paramref name="count"/> numbers, none beyond ±<paramref name="limit"/>;
    /// a bad entry is named by its own path ("$.position[1]").
    /// </summary>
    public float[] Numbers(int count, double limit = float.MaxValue)
    {
        if (Kind != JsonValueKind.Array || _element.GetArrayLength() != count)
        {
            throw Fail($"should be an array of {count} numbers");
        }

        var values = new float[count];
        var i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            var entry = new JsonItem(item, $"{Path}[{i}]");
            if (!entry.TryDouble(out var value) || Math.Abs(value) > limit)
            {
                throw entry.Fail(limit < float.MaxValue ? $"should be a number within ±{limit.ToString("N0", CultureInfo.InvariantCulture)}" : "should be a number");
            }

            values[i++] = (float)value;
        }

        return values;
    }

    public Vector2 Vector2(double limit = float.MaxValue)
    {
        var v = Numbers(2, limit);
        return new Vector2(v[0], v[1]);
    }

    public Vector3 Vector3(double limit = float.MaxValue)
    {
        var v = Numbers(3, limit);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>One of the names of <paramref name="choices"/>, spelt exactly; <paramref name="what"/> names the kind of choice in the error.</summary>
    public T Choice<T>(string what, IReadOnlyList<(string Name, T Value)> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var text = Kind == JsonValueKind.String ? _element.GetString() : null;
        foreach (var (name, value) in choices)
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return value;
            }
        }

        throw Fail($"should be a {what}: {string.Join(", ", choices.Select(c => $"\"{c.Name}\""))}");
    }

    // ---- reads that only answer

    public bool TryText(out string text)
    {
        text = Kind == JsonValueKind.String ? _element.GetString() ?? string.Empty : string.Empty;
        return Kind == JsonValueKind.String;
    }

    public bool TryBoolean(out bool value)
    {
        value = Kind == JsonValueKind.True;
        return Kind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>A finite number that fits a float, rounded once from what is written.</summary>
    public bool TryNumber(out float value)
    {
        value = 0f;
        return Kind == JsonValueKind.Number && _element.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>A finite number as a double, for checks against limits before it becomes a float.</summary>
    public bool TryDouble(out double value)
    {
        value = 0d;
        return Kind == JsonValueKind.Number && _element.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>A whole number that fits an int.</summary>
    public bool TryInteger(out int value)
    {
        value = 0;
        return Kind == JsonValueKind.Number && _element.TryGetInt32(out value);
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, each as <see cref="TryNumber"/> reads it.</summary>
    public bool TryNumbers(int count, out float[] values)
    {
        values = [];
        if (Kind != JsonValueKind.Array || _element.GetArrayLength() != count)
        {
            return false;
        }

        var read = new float[count];
        var i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            if (!new JsonItem(item, Path).TryNumber(out read[i++]))
            {
                return false;
            }
        }

        values = read;
        return true;
    }

    public bool TryVector3(out Vector3 vector)
    {
        vector = default;
        if (!TryNumbers(3, out var v))
        {
            return false;
        }

        vector = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    /// <summary>
    /// A copy of the value as a mutable node that outlives the document, for data kept as JSON
    /// (the settings of a component, a state machine); null for JSON null or a member left out.
    /// </summary>
    public JsonNode? ToNode()
    {
        var copy = _element.ValueKind == JsonValueKind.Undefined ? default : _element.Clone();
        return copy.ValueKind switch
        {
            JsonValueKind.Undefined or JsonValueKind.Null => null,
            JsonValueKind.Object => JsonObject.Create(copy),
            JsonValueKind.Array => JsonArray.Create(copy),
            _ => JsonValue.Create(copy),
        };
    }

    public override string ToString() => $"{Path}: {(Kind == JsonValueKind.Undefined ? "(missing)" : _element.GetRawText())}";

    private IEnumerable<(string Name, JsonItem Value)> EnumerateMembers()
    {
        foreach (var member in _element.EnumerateObject())
        {
            yield return (member.Name, new JsonItem(member.Value, $"{Path}.{member.Name}"));
        }
    }

    private void Expect(JsonValueKind kind, string what)
    {
        if (Kind != kind)
        {
            throw Fail($"should be {what}");
        }
    }

    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    // Limits print as they are written in code ("0.001", not the double nearest the float).
    private static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);
}
