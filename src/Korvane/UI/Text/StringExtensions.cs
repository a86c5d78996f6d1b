using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Readers of the texts that content and commands carry: list texts (a JSON array or object, or a
/// comma-separated list), vectors, colours and numbers, and the parts of a transformation matrix.
/// Nothing here throws on what it is given: unreadable text gives the documented "nothing" result.
/// Numbers are read with "." as the decimal separator, whatever the machine's culture.
/// </summary>
public static class StringExtensions
{
    /// <summary>The tail of the error line written when a command's text holds the wrong number of elements.</summary>
    public const string MalformedLine = "jsonString malformed: ";

    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// The elements of a list text. A text starting with "[" or "{" is JSON: an array gives its
    /// elements in order (a string as it is, anything else as its JSON text), an object its members
    /// (a string value as it is, anything else as "name : json"), anything else or unreadable JSON
    /// nothing. Any other text loses its parentheses and is split at its commas.
    /// </summary>
    public static List<string> ParseJson(this string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        if (text[0] is '[' or '{')
        {
            return TryParseJsonList(text, out var list) ? list : [];
        }

        return [.. text.Replace("(", string.Empty, StringComparison.Ordinal)
            .Replace(")", string.Empty, StringComparison.Ordinal)
            .Replace(", ", ",", StringComparison.Ordinal)
            .Trim()
            .Split(',')];
    }

    /// <summary>Reads a JSON array or object as <see cref="ParseJson"/> does; false when the text is not one.</summary>
    public static bool TryParseJsonList(string? text, out List<string> list)
    {
        list = [];
        if (string.IsNullOrEmpty(text) || text[0] is not ('[' or '{'))
        {
            return false;
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: JsonOptions);
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        try
        {
            switch (node)
            {
                case JsonArray array:
                    foreach (var item in array)
                    {
                        list.Add(item is JsonValue v && v.TryGetValue<string>(out var s) ? s : Json(item));
                    }

                    return true;
                case JsonObject members:
                    foreach (var (name, value) in members)
                    {
                        list.Add(value is JsonValue v && v.TryGetValue<string>(out var s) ? s : name + " : " + Json(value));
                    }

                    return true;
                default:
                    return false;
            }
        }
        catch (ArgumentException)
        {
            // An object that names a member twice.
            list.Clear();
            return false;
        }
    }

    /// <summary>
    /// The elements of a command's list text when their number is one of <paramref name="counts"/>;
    /// otherwise logs the error line "[<paramref name="owner"/>] jsonString malformed: " + the text
    /// and answers null, so that the command does nothing else.
    /// </summary>
    public static List<string>? ReadArguments(this string? text, string owner, params ReadOnlySpan<int> counts)
    {
        var parts = ParseJson(text);
        foreach (var count in counts)
        {
            if (parts.Count == count)
            {
                return parts;
            }
        }

        Log.Error("[" + owner + "] " + MalformedLine + text);
        return null;
    }

    /// <summary>x and y from the first two elements; see <see cref="TryParseVector4"/>.</summary>
    public static bool TryParseVector2(this string? text, ref Vector2 vector)
    {
        var v = new Vector4(vector, 0f, 0f);
        var ok = ReadComponents(text, 2, ref v);
        vector = new Vector2(v.X, v.Y);
        return ok;
    }

    /// <summary>x, y and z from the first three elements; see <see cref="TryParseVector4"/>.</summary>
    public static bool TryParseVector3(this string? text, ref Vector3 vector)
    {
        var v = new Vector4(vector, 0f);
        var ok = ReadComponents(text, 3, ref v);
        vector = new Vector3(v.X, v.Y, v.Z);
        return ok;
    }

    /// <summary>
    /// Reads the list text's first four elements into x, y, z and w: a missing element keeps its
    /// component, one that is not a number sets it to 0. True when at least one element was there
    /// and every one read was a number.
    /// </summary>
    public static bool TryParseVector4(this string? text, ref Vector4 vector) => ReadComponents(text, 4, ref vector);

    /// <summary>
    /// Reads a colour: "RGBA(r, g, b[, a])" in 0–1, "rgb(r, g, b[, a])" in 0–255, "#…" hexadecimal, or
    /// a CSS colour keyword in lower case. Empty text, "Null" and anything unreadable leave the
    /// colour as it was (false).
    /// </summary>
    public static bool TryParseColor(this string? text, ref Color color)
    {
        if (string.IsNullOrEmpty(text) || text == "Null")
        {
            return false;
        }

        if (text.StartsWith("RGBA", StringComparison.Ordinal))
        {
            return RgbaToColor(text, ref color);
        }

        if (text.StartsWith("rgb", StringComparison.Ordinal))
        {
            return RgbToColor(text, ref color);
        }

        if (text[0] == '#')
        {
            return HexToColor(text, ref color);
        }

        return ColorNames.Hex.TryGetValue(text, out var hex) && HexToColor(hex, ref color);
    }

    /// <summary>"RGBA(1, 0.5, 0, 0.25)": three or four components already in 0–1 (alpha 1 when left out).</summary>
    public static bool RgbaToColor(this string? text, ref Color color) => Components(text, "RGBA(", 1f, ref color);

    /// <summary>"rgb(255, 128, 0)": three or four components in 0–255, alpha too (1 when left out).</summary>
    public static bool RgbToColor(this string? text, ref Color color) => Components(text, "rgb(", 255f, ref color);

    /// <summary>
    /// "#gg" (a grey), "#rgb" (each digit counting twice), "#rrggbb" or "#aarrggbb" (alpha first).
    /// Any other length leaves the colour as it was; a character that is no hexadecimal digit counts as 0.
    /// </summary>
    public static bool HexToColor(this string? text, ref Color color)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }

        switch (text.Length)
        {
            case 3:
                var grey = Byte(text, 1);
                color = new Color(grey, grey, grey, 1f);
                return true;
            case 4:
                color = new Color(Digit(text, 1) * 17 / 255f, Digit(text, 2) * 17 / 255f, Digit(text, 3) * 17 / 255f, 1f);
                return true;
            case 7:
                color = new Color(Byte(text, 1), Byte(text, 3), Byte(text, 5), 1f);
                return true;
            case 9:
                color = new Color(Byte(text, 3), Byte(text, 5), Byte(text, 7), Byte(text, 1));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A number as colour components give it: blanks ignored, "50%" is 0.5, "1e-3" is read as it
    /// stands, and any other text loses its letters first ("12px" is 12). Unreadable text gives 0;
    /// <see cref="TryToFloat"/> tells it apart.
    /// </summary>
    public static float ToFloat(this string? text) => TryToFloat(text, out var value) ? value : 0f;

    /// <summary>As <see cref="ToFloat"/>; false when the text is no number (nor a finite one).</summary>
    public static bool TryToFloat(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var compact = Without(text, static c => char.IsWhiteSpace(c));
        if (compact.EndsWith('%'))
        {
            if (!Number(compact[..^1], out var percent))
            {
                return false;
            }

            value = percent / 100f;
            return true;
        }

        if (compact.Contains("e-", StringComparison.Ordinal) || compact.Contains("e+", StringComparison.Ordinal))
        {
            return Number(compact, out value);
        }

        return Number(Without(compact, char.IsLetter), out value);
    }

    /// <summary>One hexadecimal digit of either case; 0 for anything else.</summary>
    public static int HexToInt(this string? text) => text is { Length: 1 } ? Hex(text[0]) : 0;

    /// <summary>The translation of a transformation (the bottom row in this engine's row-vector matrices).</summary>
    public static Vector3 ExtractTranslationFromMatrix(this Matrix4x4 matrix) => new(matrix.M41, matrix.M42, matrix.M43);

    /// <summary>The rotation looking along the matrix's z axis with its y axis as up.</summary>
    public static Quaternion ExtractRotationFromMatrix(this Matrix4x4 matrix) =>
        Rotations.LookRotation(new Vector3(matrix.M31, matrix.M32, matrix.M33), new Vector3(matrix.M21, matrix.M22, matrix.M23));

    /// <summary>The lengths of the three axes, x negated when the axes form a mirrored basis.</summary>
    public static Vector3 ExtractScaleFromMatrix(this Matrix4x4 matrix)
    {
        var x = new Vector3(matrix.M11, matrix.M12, matrix.M13);
        var y = new Vector3(matrix.M21, matrix.M22, matrix.M23);
        var z = new Vector3(matrix.M31, matrix.M32, matrix.M33);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0f)
        {
            scale.X = -scale.X;
        }

        return scale;
    }

    /// <summary>A decimal number with "." as separator, blanks around, a sign and an exponent allowed; finite only.</summary>
    public static bool TryReadFloat(string? text, out float value) =>
        Number(text, out value);

    private static bool ReadComponents(string? text, int count, ref Vector4 vector)
    {
        var parts = ParseJson(text);
        var n = Math.Min(count, parts.Count);
        var allNumbers = n > 0;
        for (var i = 0; i < n; i++)
        {
            if (!Number(parts[i], out var component))
            {
                component = 0f;
                allNumbers = false;
            }

            switch (i)
            {
                case 0: vector.X = component; break;
                case 1: vector.Y = component; break;
                case 2: vector.Z = component; break;
                default: vector.W = component; break;
            }
        }

        return allNumbers;
    }

    private static bool Components(string? text, string leading, float divisor, ref Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var body = text.TrimStart(leading.ToCharArray());
        if (body.EndsWith(')'))
        {
            body = body[..^1];
        }

        var parts = body.Replace(", ", ",", StringComparison.Ordinal).Split(',');
        if (parts.Length is not (3 or 4))
        {
            return false;
        }

        Span<float> values = stackalloc float[4];
        values[3] = divisor;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryToFloat(parts[i], out values[i]))
            {
                return false;
            }
        }

        color = new Color(values[0] / divisor, values[1] / divisor, values[2] / divisor, values[3] / divisor);
        return true;
    }

    private static bool Number(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Without(string text, Func<char, bool> drop)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!drop(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => 0,
    };

    private static int Digit(string text, int at) => Hex(text[at]);

    private static float Byte(string text, int at) => ((Hex(text[at]) * 16) + Hex(text[at + 1])) / 255f;

    private static string Json(JsonNode? node) => node?.ToJsonString() ?? "null";
}
