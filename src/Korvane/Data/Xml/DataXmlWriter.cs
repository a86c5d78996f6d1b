/*
 * Turns an object graph into XML by walking type maps and handing the markup to an XmlEmitter.
 * Write calls each field of the map, and element fields call back into WriteObject or WriteText,
 * so nesting follows recursion.
 */
namespace Korvane.Data.Xml;

/// <summary>Writes objects in their XML form: attributes, then child elements, base-class fields first.</summary>
internal sealed class DataXmlWriter(XmlEmitter xml)
{
    public XmlEmitter Xml { get; } = xml;

    /// <summary>Writes the declaration and the root element, declaring the XML Schema instance and XML Schema namespaces.</summary>
    public void WriteRoot(string encoding, string elementName, TypeMap declared, object value)
    {
        // The emitter writes names unchecked, so a bad root name is stopped here, before any
        // output.
        System.Xml.XmlConvert.VerifyName(elementName);
        Xml.Declaration(encoding);
        Write(elementName, declared, value, root: true);
    }

    public void WriteObject(string elementName, TypeMap declared, object value) => Write(elementName, declared, value, root: false);

    public void WriteText(string elementName, string text) => Xml.TextElement(elementName, text);

    private void Write(string elementName, TypeMap declared, object value, bool root)
    {
        var type = value.GetType();
        // Reusing the declared map lets the reference test below single out values of another
        // runtime class.
        var map = type == declared.Type ? declared : DataSchema.For(type);
        Xml.StartElement(elementName);
        if (root)
        {
            Xml.Attribute("xmlns:xsi", DataXmlReader.XsiNamespace);
            Xml.Attribute("xmlns:xsd", "http://www.w3.org/2001/XMLSchema");
        }

        // The xsi prefix resolves in nested elements because the root declares it.
        if (!ReferenceEquals(map, declared))
        {
            Xml.Attribute("xsi:type", map.Name);
        }

        Span<char> scratch = stackalloc char[64];
        foreach (var field in map.AttributeOrder)
        {
            field.Write(value, Xml, scratch);
        }

        // Elements must follow attributes: the first child closes the start tag.
        foreach (var field in map.ElementOrder)
        {
            field.Write(value, this);
        }

        Xml.EndElement();
    }
}
