using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Korvane.Data.Xml;

/// <summary>A field stored as child elements: a text, one definition, or a list of them.</summary>
internal abstract class ElementField(string name, string xmlName)
{
    /// <summary>The field's name in code and in the JSON dump.</summary>
    public string Name { get; } = name;

    /// <summary>The name of the element the reader meets: the item's, or the wrapper's for a wrapped list.</summary>
    public string XmlName { get; } = xmlName;

    /// <summary>The item element's name inside a wrapper, or null.</summary>
    public virtual string? ItemXmlName => null;

    /// <summary>
    /// Reads the element the reader stands on, and everything inside it. <paramref name="first"/>
    /// tells that the owner is fresh from its constructor and this element is the field's first.
    /// </summary>
    public abstract void Read(object owner, DataXmlReader reader, bool first);

    public abstract void Write(object owner, DataXmlWriter writer);

    public abstract void Dump(object owner, Utf8JsonWriter json);

    /// <summary>The reader makes objects of the declared class or its subclasses, so that class must be one the field holds.</summary>
    protected static TypeMap Checked<TValue>(TypeMap declared)
    {
        if (!typeof(TValue).IsAssignableFrom(declared.Type))
        {
            throw new ArgumentException($"{declared.Name} does not fit a field of {typeof(TValue).Name}.", nameof(declared));
        }

        return declared;
    }
}

internal sealed class StringTextElement<T>(string name, string xmlName, Func<T, string?> get, Action<T, string?> set)
    : ElementField(name, xmlName)
    where T : class
{
    public override void Read(object owner, DataXmlReader reader, bool first) => set(Unsafe.As<T>(owner), reader.ReadText());

    public override void Write(object owner, DataXmlWriter writer)
    {
        if (get(Unsafe.As<T>(owner)) is { } value)
        {
            writer.WriteText(XmlName, value);
        }
    }

    public override void Dump(object owner, Utf8JsonWriter json) => json.WriteString(Name, get(Unsafe.As<T>(owner)));
}

internal sealed class FloatTextElement<T>(string name, string xmlName, Func<T, float> get, Action<T, float> set)
    : ElementField(name, xmlName)
    where T : class
{
    public override void Read(object owner, DataXmlReader reader, bool first)
    {
        var (line, column) = reader.Position;
        var text = reader.ReadText();
        if (XmlValues.TryParseFloat(text, out var value))
        {
            set(Unsafe.As<T>(owner), value);
        }
        else
        {
            reader.ValueError(line, column, text, "float", XmlName);
        }
    }

    public override void Write(object owner, DataXmlWriter writer) => writer.WriteText(XmlName, XmlValues.Format(get(Unsafe.As<T>(owner))));

    public override void Dump(object owner, Utf8JsonWriter json) => DataJson.WriteFloat(json, Name, get(Unsafe.As<T>(owner)));
}

internal sealed class ObjectElement<T, TValue>(string name, string xmlName, TypeMap declared, Func<T, TValue?> get, Action<T, TValue?> set)
    : ElementField(name, xmlName)
    where T : class
    where TValue : class
{
    private readonly TypeMap _declared = Checked<TValue>(declared);

    public override void Read(object owner, DataXmlReader reader, bool first)
    {
        // The constructor's default object of a fresh owner is in the state a new one would be
        // in, so it is filled in place rather than made again and dropped.
        var existing = first ? get(Unsafe.As<T>(owner)) : null;
        // What the reader makes for a field is always of the field's class or a subclass of it.
        var value = reader.ReadObject(_declared, existing);
        if (value is not null && !ReferenceEquals(value, existing))
        {
            set(Unsafe.As<T>(owner), Unsafe.As<TValue>(value));
        }
    }

    public override void Write(object owner, DataXmlWriter writer)
    {
        if (get(Unsafe.As<T>(owner)) is { } value)
        {
            writer.WriteObject(XmlName, _declared, value);
        }
    }

    public override void Dump(object owner, Utf8JsonWriter json)
    {
        json.WritePropertyName(Name);
        DataJson.WriteValue(json, get(Unsafe.As<T>(owner)));
    }
}

/// <summary>A list: one element per item, directly inside the owner or inside a wrapper element.</summary>
internal sealed class ListElement<T, TItem>(string name, string xmlName, string? itemXml, TypeMap declared, Func<T, List<TItem>?> get, Action<T, List<TItem>> set)
    : ElementField(name, xmlName)
    where T : class
    where TItem : class
{
    private readonly TypeMap _declared = Checked<TItem>(declared);

    public override string? ItemXmlName => itemXml;

    public override void Read(object owner, DataXmlReader reader, bool first)
    {
        var list = ListOf(Unsafe.As<T>(owner));
        if (itemXml is null)
        {
            if (reader.ReadObject(_declared, null) is { } item)
            {
                list.Add(Unsafe.As<TItem>(item));
            }

            return;
        }

        reader.ReadChildren(itemXml, () =>
        {
            if (reader.ReadObject(_declared, null) is { } item)
            {
                list.Add(Unsafe.As<TItem>(item));
            }
        });
    }

    public override void Write(object owner, DataXmlWriter writer)
    {
        var list = get(Unsafe.As<T>(owner));
        if (list is null)
        {
            return;
        }

        if (itemXml is null)
        {
            WriteItems(list, XmlName, writer);
            return;
        }

        writer.Xml.StartElement(XmlName);
        WriteItems(list, itemXml, writer);
        writer.Xml.EndElement();
    }

    public override void Dump(object owner, Utf8JsonWriter json)
    {
        json.WritePropertyName(Name);
        var list = get(Unsafe.As<T>(owner));
        if (list is null)
        {
            json.WriteNullValue();
            return;
        }

        json.WriteStartArray();
        foreach (var item in list)
        {
            DataJson.WriteValue(json, item);
        }

        json.WriteEndArray();
    }

    private void WriteItems(List<TItem> list, string elementName, DataXmlWriter writer)
    {
        foreach (var item in list)
        {
            if (item is not null)
            {
                writer.WriteObject(elementName, _declared, item);
            }
        }
    }

    private List<TItem> ListOf(T owner)
    {
        var list = get(owner);
        if (list is null)
        {
            list = [];
            set(owner, list);
        }

        return list;
    }
}
