/*
 * Finds a type's schema by name and pairs its attributes' XML names with their kinds.
 */
using Korvane.Data.Xml;

namespace Korvane.Tests.Data;

internal static class DataSchemaNames
{
    /// <summary>
    /// The null-forgiving operator makes an unknown type name fail with an exception instead of
    /// giving an empty list.
    /// </summary>
    public static IEnumerable<(string Xml, string Kind)> AttributesOf(string typeName) =>
        DataSchema.ByName(typeName)!.Attributes.Select(a => (a.XmlName, a.Kind));
}
