using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Korvane.Data.Xml;

/// <summary>
/// A field stored as an attribute. The tables only ever hand a field objects of its owner's class,
/// so the owner is taken as that class without a checked cast.
/// </summary>
internal abstract class AttributeField(string name, string xmlName, string kind, bool readsSpan = false, bool repeated = false)
{
    /// <summary>The field's name in code and in the JSON dump.</summary>
    public string Name { get; } = name;

    public string XmlName { get; } = xmlName;

    /// <summary>"string", "bool", "int" or "float", for messages.</summary>
    public string Kind { get; } = kind;

    /// <summary>Sets the field from its text; false when the text is not a value of the field's type.</summary>
    public abstract bool TryRead(object owner, string text);

    /// <summary>Whether the field reads from characters without needing the value as a string.</summary>
    public bool ReadsSpan { get; } = readsSpan;

    /// <summary>
    /// A text field whose values recur across a document (event and action names, kinds, default
    /// vectors): the reader shares one string per distinct value instead of one per attribute.
    /// </summary>
    public bool Repeated { get; } = repeated;

    public virtual bool TryRead(object owner, ReadOnlySpan<char> text) => TryRead(owner, text.ToString());

    /// <summary>The attribute text, or null when nothing is written.</summary>
    public abstract string? Format(object owner);

    /// <summary>Writes the attribute; numbers are formatted into <paramref name="scratch"/> rather than into new strings.</summary>
    public virtual void Write(object owner, XmlEmitter xml, Span<char> scratch)
    {
        if (Format(owner) is { } text)
        {
            xml.Attribute(XmlName, text);
        }
    }

    public abstract void Dump(object owner, Utf8JsonWriter json);
}

internal sealed class StringAttribute<T>(string name, string xmlName, Func<T, string?> get, Action<T, string?> set, bool repeated)
    : AttributeField(name, xmlName, "string", repeated: repeated)
    where T : class
{
    public override bool TryRead(object owner, string text)
    {
        set(Unsafe.As<T>(owner), text);
        return true;
    }

    public override string? Format(object owner) => get(Unsafe.As<T>(owner));

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteString(Name, get(Unsafe.As<T>(owner)));
}

internal sealed class BoolAttribute<T>(string name, string xmlName, Func<T, bool> get, Action<T, bool> set)
    : AttributeField(name, xmlName, "bool", readsSpan: true)
    where T : class
{
    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseBool(text, out var value))
        {
            return false;
        }

        set(Unsafe.As<T>(owner), value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get(Unsafe.As<T>(owner)));

    public override void Write(object owner, XmlEmitter xml, Span<char> scratch) => xml.RawAttribute(XmlName, Format(owner));

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteBoolean(Name, get(Unsafe.As<T>(owner)));
}

internal sealed class IntAttribute<T>(string name, string xmlName, Func<T, int> get, Action<T, int> set)
    : AttributeField(name, xmlName, "int", readsSpan: true)
    where T : class
{
    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseInt(text, out var value))
        {
            return false;
        }

        set(Unsafe.As<T>(owner), value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get(Unsafe.As<T>(owner)));

    public override void Write(object owner, XmlEmitter xml, Span<char> scratch)
    {
        get(Unsafe.As<T>(owner)).TryFormat(scratch, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        xml.RawAttribute(XmlName, scratch[..length]);
    }

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteNumber(Name, get(Unsafe.As<T>(owner)));
}

internal sealed class FloatAttribute<T>(string name, string xmlName, Func<T, float> get, Action<T, float> set)
    : AttributeField(name, xmlName, "float", readsSpan: true)
    where T : class
{
    public override bool TryRead(object owner, string text) => TryRead(owner, text.AsSpan());

    public override bool TryRead(object owner, ReadOnlySpan<char> text)
    {
        if (!XmlValues.TryParseFloat(text, out var value))
        {
            return false;
        }

        set(Unsafe.As<T>(owner), value);
        return true;
    }

    public override string Format(object owner) => XmlValues.Format(get(Unsafe.As<T>(owner)));

    public override void Write(object owner, XmlEmitter xml, Span<char> scratch)
    {
        var value = get(Unsafe.As<T>(owner));
        if (!float.IsFinite(value))
        {
            xml.RawAttribute(XmlName, XmlValues.Format(value));
            return;
        }

        value.TryFormat(scratch, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        xml.RawAttribute(XmlName, scratch[..length]);
    }

    public override void Dump(object owner, Utf8JsonWriter json) => DataJson.WriteFloat(json, Name, get(Unsafe.As<T>(owner)));
}
