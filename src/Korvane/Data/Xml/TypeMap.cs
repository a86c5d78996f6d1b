using System.Collections.Frozen;

namespace Korvane.Data.Xml;

/// <summary>
/// The XML form of one class: its type name, how to make one, and its attribute and element
/// fields (base-class fields first), with look-up tables by XML name for the reader.
/// </summary>
internal class TypeMap
{
    private readonly List<AttributeField> _attributes = [];
    private readonly List<ElementField> _elements = [];

    protected TypeMap(string name, Type type, TypeMap? baseMap, Func<object>? create)
    {
        Name = name;
        Type = type;
        Base = baseMap;
        Create = create;
        if (baseMap is not null)
        {
            _attributes.AddRange(baseMap._attributes);
            _elements.AddRange(baseMap._elements);
        }
    }

    /// <summary>The class name, which is also the XML type name ("xsi:type").</summary>
    public string Name { get; }

    public Type Type { get; }

    public TypeMap? Base { get; }

    /// <summary>Makes a new object with its constructor's defaults; null for an abstract class.</summary>
    public Func<object>? Create { get; }

    public IReadOnlyList<AttributeField> Attributes => _attributes;

    public IReadOnlyList<ElementField> Elements => _elements;

    /// <summary>The attribute fields in written order, for the reader's in-order fast path.</summary>
    public AttributeField[] AttributeOrder { get; private set; } = [];

    public ElementField[] ElementOrder { get; private set; } = [];

    /// <summary>Position in <see cref="AttributeOrder"/> by XML name.</summary>
    public FrozenDictionary<string, int> AttributeIndex { get; private set; } = FrozenDictionary<string, int>.Empty;

    /// <summary>Position in <see cref="ElementOrder"/> by XML name.</summary>
    public FrozenDictionary<string, int> ElementIndex { get; private set; } = FrozenDictionary<string, int>.Empty;

    /// <summary>The concrete classes an element declared as this class may be, by type name (itself included).</summary>
    public FrozenDictionary<string, TypeMap> Assignable { get; private set; } = FrozenDictionary<string, TypeMap>.Empty;

    /// <summary>Whether another class may stand where this one is declared, so that the type attribute matters.</summary>
    public bool HasSubclasses { get; private set; }

    protected void Add(AttributeField field) => _attributes.Add(field);

    protected void Add(ElementField field) => _elements.Add(field);

    internal void Seal(IEnumerable<TypeMap> all)
    {
        AttributeOrder = [.. _attributes];
        ElementOrder = [.. _elements];
        AttributeIndex = _attributes.Select((a, i) => (a.XmlName, i)).ToFrozenDictionary(p => p.XmlName, p => p.i, StringComparer.Ordinal);
        ElementIndex = _elements.Select((e, i) => (e.XmlName, i)).ToFrozenDictionary(p => p.XmlName, p => p.i, StringComparer.Ordinal);
        var assignable = all.Where(m => m.Create is not null && Type.IsAssignableFrom(m.Type)).ToList();
        Assignable = assignable.ToFrozenDictionary(m => m.Name, StringComparer.Ordinal);
        HasSubclasses = all.Any(m => m != this && Type.IsAssignableFrom(m.Type));
    }
}

/// <summary>A type map with typed helpers for declaring its own fields.</summary>
internal sealed class TypeMap<T> : TypeMap
    where T : class
{
    public TypeMap(TypeMap? baseMap, Func<T>? create)
        : base(typeof(T).Name, typeof(T), baseMap, create)
    {
    }

    /// <param name="repeated">The field's values recur across a document, so the reader shares their strings.</param>
    public TypeMap<T> String(string xml, string name, Func<T, string?> get, Action<T, string?> set, bool repeated = false)
    {
        Add(new StringAttribute<T>(name, xml, get, set, repeated));
        return this;
    }

    public TypeMap<T> Bool(string xml, string name, Func<T, bool> get, Action<T, bool> set)
    {
        Add(new BoolAttribute<T>(name, xml, get, set));
        return this;
    }

    public TypeMap<T> Int(string xml, string name, Func<T, int> get, Action<T, int> set)
    {
        Add(new IntAttribute<T>(name, xml, get, set));
        return this;
    }

    public TypeMap<T> Float(string xml, string name, Func<T, float> get, Action<T, float> set)
    {
        Add(new FloatAttribute<T>(name, xml, get, set));
        return this;
    }

    public TypeMap<T> StringText(string xml, string name, Func<T, string?> get, Action<T, string?> set)
    {
        Add(new StringTextElement<T>(name, xml, get, set));
        return this;
    }

    public TypeMap<T> FloatText(string xml, string name, Func<T, float> get, Action<T, float> set)
    {
        Add(new FloatTextElement<T>(name, xml, get, set));
        return this;
    }

    public TypeMap<T> Object<TValue>(string xml, string name, TypeMap declared, Func<T, TValue?> get, Action<T, TValue?> set)
        where TValue : class
    {
        Add(new ObjectElement<T, TValue>(name, xml, declared, get, set));
        return this;
    }

    /// <summary>A list whose items are child elements named <paramref name="itemXml"/>, with no wrapper.</summary>
    public TypeMap<T> List<TItem>(string itemXml, string name, TypeMap declared, Func<T, List<TItem>?> get, Action<T, List<TItem>> set)
        where TItem : class
    {
        Add(new ListElement<T, TItem>(name, itemXml, null, declared, get, set));
        return this;
    }

    /// <summary>A list inside a wrapper element, one child named <paramref name="itemXml"/> per item.</summary>
    public TypeMap<T> Wrapped<TItem>(string wrapperXml, string itemXml, string name, TypeMap declared, Func<T, List<TItem>?> get, Action<T, List<TItem>> set)
        where TItem : class
    {
        Add(new ListElement<T, TItem>(name, wrapperXml, itemXml, declared, get, set));
        return this;
    }
}
