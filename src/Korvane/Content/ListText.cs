using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Reads the list texts that actions carry: a JSON array (or object) of values, or a
/// comma-separated list, optionally in parentheses ("(0, -5)").
/// </summary>
internal static class ListText
{
    public static List<string> Split(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        if (text.StartsWith('[') || text.StartsWith('{'))
        {
            return FromJson(text);
        }

        return [.. text.Replace("(", string.Empty, StringComparison.Ordinal)
            .Replace(")", string.Empty, StringComparison.Ordinal)
            .Replace(", ", ",", StringComparison.Ordinal)
            .Trim()
            .Split(',')];
    }

    /// <summary>The first three list elements over <paramref name="start"/>: a missing one keeps its component, one that is no finite number becomes 0.</summary>
    public static Vector3 ReadVector3(string? text, Vector3 start)
    {
        var parts = Split(text);
        var result = start;
        for (var i = 0; i < Math.Min(3, parts.Count); i++)
        {
            var component = TryReadFloat(parts[i], out var value) ? value : 0f;
            switch (i)
            {
                case 0: result.X = component; break;
                case 1: result.Y = component; break;
                default: result.Z = component; break;
            }
        }

        return result;
    }

    /// <summary>The first four list elements over <paramref name="start"/>, as <see cref="ReadVector3"/> reads three.</summary>
    public static Vector4 ReadVector4(string? text, Vector4 start)
    {
        var parts = Split(text);
        var result = start;
        for (var i = 0; i < Math.Min(4, parts.Count); i++)
        {
            result[i] = TryReadFloat(parts[i], out var value) ? value : 0f;
        }

        return result;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa", else up to four numbers 0–1 (r, g, b, a) over <paramref name="start"/>.</summary>
    public static Color ReadColor(string? text, Color start)
    {
        var trimmed = text?.Trim();
        if (Color.TryParseHex(trimmed, out var parsed))
        {
            return parsed;
        }

        return Color.FromVector4(ReadVector4(trimmed, start.ToVector4()));
    }

    /// <summary>"true" or "false" in any case with blanks around; any other text is false, no text the default.</summary>
    public static bool ReadFlag(string? text, bool defaultValue) =>
        string.IsNullOrEmpty(text) ? defaultValue : string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A decimal number with "." as separator; infinities and NaN are not numbers here.</summary>
    public static bool TryReadFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static List<string> FromJson(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return [];
        }

        var result = new List<string>();
        switch (node)
        {
            case JsonArray array:
                foreach (var item in array)
                {
                    result.Add(Text(item));
                }

                break;
            case JsonObject members:
                foreach (var (name, value) in members)
                {
                    result.Add(value is JsonValue v && v.TryGetValue<string>(out var s) ? s : name + " : " + (value?.ToJsonString() ?? "null"));
                }

                break;
        }

        return result;
    }

    private static string Text(JsonNode? item) =>
        item is JsonValue v && v.TryGetValue<string>(out var s) ? s : item?.ToJsonString() ?? "null";
}
