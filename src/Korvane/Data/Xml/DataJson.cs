using System.Text;
using System.Text.Json;

namespace Korvane.Data.Xml;

/// <summary>
/// The stored fields of a document as JSON, each under its name in code and every object with its
/// class as "$type", so that two documents can be compared field by field. Run-time state (dirty
/// flags, resolved references) is not part of it, and nothing here reads <c>IsDirty</c>.
/// </summary>
public static class DataJson
{
    public static string ToJson(object? value)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteValue(json, value);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void WriteValue(Utf8JsonWriter json, object? value)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (value is null)
        {
            json.WriteNullValue();
            return;
        }

        var map = DataSchema.For(value.GetType());
        json.WriteStartObject();
        json.WriteString("$type", map.Name);
        foreach (var field in map.Attributes)
        {
            field.Dump(value, json);
        }

        foreach (var field in map.Elements)
        {
            field.Dump(value, json);
        }

        json.WriteEndObject();
    }

    /// <summary>JSON has no infinities or NaN: those are written as their XML texts.</summary>
    internal static void WriteFloat(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value))
        {
            json.WriteNumber(name, value);
        }
        else
        {
            json.WriteString(name, XmlValues.Format(value));
        }
    }
}
