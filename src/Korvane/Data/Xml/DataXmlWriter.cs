using System.Xml;

namespace Korvane.Data.Xml;

/// <summary>Writes objects in their XML form: attributes, then child elements, base-class fields first.</summary>
internal sealed class DataXmlWriter(XmlWriter xml)
{
    private readonly char[] buffer = new char[64];

    public XmlWriter Xml { get; } = xml;

    /// <summary>Writes the root element, declaring the XML Schema instance and XML Schema namespaces.</summary>
    public void WriteRoot(string elementName, TypeMap declared, object value)
    {
        Xml.WriteStartDocument();
        Write(elementName, declared, value, root: true);
        Xml.WriteEndDocument();
    }

    public void WriteObject(string elementName, TypeMap declared, object value) => Write(elementName, declared, value, root: false);

    public void WriteText(string elementName, string text) => Xml.WriteElementString(elementName, text);

    private void Write(string elementName, TypeMap declared, object value, bool root)
    {
        var type = value.GetType();
        var map = type == declared.Type ? declared : DataSchema.For(type);
        Xml.WriteStartElement(elementName);
        if (root)
        {
            Xml.WriteAttributeString("xmlns", "xsi", null, DataXmlReader.XsiNamespace);
            Xml.WriteAttributeString("xmlns", "xsd", null, "http://www.w3.org/2001/XMLSchema");
        }

        if (!ReferenceEquals(map, declared))
        {
            Xml.WriteAttributeString("xsi", "type", DataXmlReader.XsiNamespace, map.Name);
        }

        foreach (var field in map.AttributeOrder)
        {
            field.Write(value, Xml, buffer);
        }

        foreach (var field in map.ElementOrder)
        {
            field.Write(value, this);
        }

        Xml.WriteEndElement();
    }
}
