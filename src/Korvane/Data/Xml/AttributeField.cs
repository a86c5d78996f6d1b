using System.Text.Json;

namespace Korvane.Data.Xml;

/// <summary>A field stored as an attribute.</summary>
internal abstract class AttributeField(string name, string xmlName, string kind)
{
    /// <summary>The field's name in code and in the JSON dump.</summary>
    public string Name { get; } = name;

    public string XmlName { get; } = xmlName;

    /// <summary>"string", "bool", "int" or "float", for messages.</summary>
    public string Kind { get; } = kind;

    /// <summary>Sets the field from its text; false when the text is not a value of the field's type.</summary>
    public abstract bool TryRead(object owner, string text);

    /// <summary>Whether the field reads from characters without needing the value as a string.</summary>
    public virtual bool ReadsSpan => false;

    public virtual bool TryRead(object owner, ReadOnlySpan<char> text) => TryRead(owner, text.ToString());

    /// <summary>The attribute text, or null when nothing is written.</summary>
    public abstract string? Format(object owner);

    /// <summary>Writes the attribute; numbers are formatted into <paramref name="buffer"/> rather than into new strings.</summary>
    public virtual void Write(object owner, System.Xml.XmlWriter xml, char[] buffer)
    {
        if (Format(owner) is { } text)
        {
            xml.WriteAttributeString(XmlName, string.Empty, text);
        }
    }

    public abstract void Dump(object owner, Utf8JsonWriter json);
}

internal sealed class StringAttribute<T>(string name, string xmlName, Func<T, string?> get, Action<T, string?> set)
    : AttributeField(name, xmlName, "string")
    where T : class
{
    public override bool TryRead(object owner, string text)
    {
        set((T)owner, text);
        return true;
    }

    public override string? Format(object owner) => get((T)owner);

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteString(Name, get((T)owner));
}

internal sealed class BoolAttribute<T>(string name, string xmlName, Func<T, bool> get, Action<T, bool> set)
    : AttributeField(name, xmlName, "bool")
    where T : class
{
    public override bool ReadsSpan => true;

    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseBool(text, out var value))
        {
            return false;
        }

        set((T)owner, value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get((T)owner));

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteBoolean(Name, get((T)owner));
}

internal sealed class IntAttribute<T>(string name, string xmlName, Func<T, int> get, Action<T, int> set)
    : AttributeField(name, xmlName, "int")
    where T : class
{
    public override bool ReadsSpan => true;

    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseInt(text, out var value))
        {
            return false;
        }

        set((T)owner, value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get((T)owner));

    public override void Write(object owner, System.Xml.XmlWriter xml, char[] buffer)
    {
        get((T)owner).TryFormat(buffer, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        xml.WriteStartAttribute(null, XmlName, string.Empty);
        xml.WriteChars(buffer, 0, length);
        xml.WriteEndAttribute();
    }

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteNumber(Name, get((T)owner));
}

internal sealed class FloatAttribute<T>(string name, string xmlName, Func<T, float> get, Action<T, float> set)
    : AttributeField(name, xmlName, "float")
    where T : class
{
    public override bool ReadsSpan => true;

    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseFloat(text, out var value))
        {
            return false;
        }

        set((T)owner, value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get((T)owner));

    public override void Write(object owner, System.Xml.XmlWriter xml, char[] buffer)
    {
        var value = get((T)owner);
        if (!float.IsFinite(value))
        {
            xml.WriteAttributeString(XmlName, string.Empty, XmlValues.Format(value));
            return;
        }

        value.TryFormat(buffer, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        xml.WriteStartAttribute(null, XmlName, string.Empty);
        xml.WriteChars(buffer, 0, length);
        xml.WriteEndAttribute();
    }

    public override void Dump(object owner, Utf8JsonWriter json) => DataJson.WriteFloat(json, Name, get((T)owner));
}
