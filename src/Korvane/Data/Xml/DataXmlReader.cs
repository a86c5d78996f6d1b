using System.Text;
using System.Xml;

namespace Korvane.Data.Xml;

/// <summary>
/// One pass of an <see cref="XmlReader"/> over a document, filling objects through the field
/// tables of <see cref="DataSchema"/>. Unknown attributes and elements are skipped with a warning;
/// values that do not read are errors; nothing it meets throws out of <see cref="Read"/>.
/// </summary>
internal sealed class DataXmlReader
{
    public const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>Deep enough for any real document; deeper nesting is refused rather than risking the stack.</summary>
    public const int MaxDepth = 100;

    /// <summary>Beyond this many findings only the count goes on, so that a hostile document cannot fill memory.</summary>
    public const int MaxDiagnostics = 1000;

    private readonly XmlReader _xml;
    private readonly IXmlLineInfo? _lineInfo;
    private readonly DataDiagnostics _diagnostics;
    private readonly Dictionary<object, (int Line, int Column)>? _positions;
    private readonly char[] _chunk = new char[64];
    private readonly bool _canReadChunks;
    private int _depth;

    private DataXmlReader(XmlReader xml, DataDiagnostics diagnostics, bool trackPositions)
    {
        _xml = xml;
        _lineInfo = xml as IXmlLineInfo;
        _canReadChunks = xml.CanReadValueChunk;
        _diagnostics = diagnostics;
        _positions = trackPositions ? new Dictionary<object, (int, int)>(ReferenceEqualityComparer.Instance) : null;
    }

    public (int Line, int Column) Position => _lineInfo is null ? (0, 0) : (_lineInfo.LineNumber, _lineInfo.LinePosition);

    /// <summary>Secure settings: no DTD, no resolver, nothing fetched from outside the text.</summary>
    public static XmlReaderSettings Settings { get; } = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        // As the data was always read: white space between elements, and text of white space only, carry nothing.
        IgnoreWhitespace = true,
        CheckCharacters = true,
        CloseInput = true,
        MaxCharactersFromEntities = 1024,
    };

    /// <summary>
    /// Reads a whole document whose root element must be named <paramref name="rootName"/>; with no
    /// map given, the root element's name picks the class.
    /// </summary>
    public static ReadOutcome Read(TextReader text, TypeMap? map, string? rootName, bool trackPositions)
    {
        var diagnostics = new DataDiagnostics(MaxDiagnostics);
        Dictionary<object, (int, int)>? positions = null;
        object? value = null;
        try
        {
            var names = new NameTable();
            foreach (var name in DataSchema.XmlNames)
            {
                names.Add(name);
            }

            using var xml = XmlReader.Create(text, Settings, new XmlParserContext(names, null, null, XmlSpace.None));
            var reader = new DataXmlReader(xml, diagnostics, trackPositions);
            positions = reader._positions;
            value = reader.ReadRoot(map, rootName);
        }
        catch (XmlException e)
        {
            diagnostics.Add(DataDiagnosticSeverity.Error, e.LineNumber, e.LinePosition, e.Message);
            value = null;
        }
        catch (AbortException)
        {
            value = null;
        }
#pragma warning disable CA1031 // outside text never throws out of the reader, whatever goes wrong inside
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException or IOException or DecoderFallbackException)
#pragma warning restore CA1031
        {
            diagnostics.Add(DataDiagnosticSeverity.Error, 0, 0, e.Message);
            value = null;
        }

        return new ReadOutcome(value, diagnostics.ToList(), positions);
    }

    /// <summary>
    /// Reads the element the reader stands on as an object of <paramref name="declared"/> or of the
    /// class its type attribute names, and moves past its end.
    /// </summary>
    public object? ReadObject(TypeMap declared, object? existing)
    {
        var map = declared;
        var (line, column) = Position;
        if (declared.HasSubclasses || declared.Create is null)
        {
            map = ResolveType(declared, line, column);
            if (map is null)
            {
                _xml.Skip();
                return null;
            }
        }

        if (++_depth > MaxDepth)
        {
            _diagnostics.Add(DataDiagnosticSeverity.Error, line, column, $"Elements are nested more than {MaxDepth} deep.");
            throw new AbortException();
        }

        var value = existing is not null && existing.GetType() == map.Type ? existing : map.Create!();
        _positions?.TryAdd(value, (line, column));
        ReadAttributes(map, value);
        if (_xml.IsEmptyElement)
        {
            _xml.Read();
            _depth--;
            return value;
        }

        var element = _xml.LocalName;
        var fields = map.ElementOrder;
        var next = 0;
        var seen = 0UL;
        _xml.Read();
        while (true)
        {
            switch (_xml.NodeType)
            {
                case XmlNodeType.Element:
                    var at = FindElement(map, next, _xml.LocalName);
                    if (at >= 0)
                    {
                        next = at;
                        var bit = at < 64 ? 1UL << at : 0;
                        fields[at].Read(value, this, bit != 0 && (seen & bit) == 0);
                        seen |= bit;
                    }
                    else
                    {
                        Skip($"Unknown element <{_xml.LocalName}> in <{element}> ({map.Name}).");
                    }

                    break;
                case XmlNodeType.EndElement:
                    _xml.Read();
                    _depth--;
                    return value;
                case XmlNodeType.None:
                    _depth--;
                    return value;
                case XmlNodeType.Text or XmlNodeType.CDATA:
                    Warning($"Text inside <{element}> ({map.Name}) is ignored.");
                    _xml.Read();
                    break;
                default:
                    _xml.Read();
                    break;
            }
        }
    }

    /// <summary>Reads the text of a text-only element and moves past its end; child elements are skipped.</summary>
    public string ReadText()
    {
        if (_xml.IsEmptyElement)
        {
            _xml.Read();
            return string.Empty;
        }

        var element = _xml.LocalName;
        _xml.Read();
        string? first = null;
        StringBuilder? more = null;
        while (true)
        {
            switch (_xml.NodeType)
            {
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    if (first is null)
                    {
                        first = _xml.Value;
                    }
                    else
                    {
                        (more ??= new StringBuilder(first)).Append(_xml.Value);
                    }

                    _xml.Read();
                    break;
                case XmlNodeType.Element:
                    Skip($"Unknown element <{_xml.LocalName}> in <{element}>.");
                    break;
                case XmlNodeType.EndElement:
                    _xml.Read();
                    return more?.ToString() ?? first ?? string.Empty;
                case XmlNodeType.None:
                    return more?.ToString() ?? first ?? string.Empty;
                default:
                    _xml.Read();
                    break;
            }
        }
    }

    /// <summary>Calls <paramref name="readItem"/> for every child named <paramref name="itemName"/> of a wrapper element.</summary>
    public void ReadChildren(string itemName, Action readItem)
    {
        if (_xml.IsEmptyElement)
        {
            _xml.Read();
            return;
        }

        var element = _xml.LocalName;
        _xml.Read();
        while (true)
        {
            switch (_xml.NodeType)
            {
                case XmlNodeType.Element:
                    if (string.Equals(_xml.LocalName, itemName, StringComparison.Ordinal))
                    {
                        readItem();
                    }
                    else
                    {
                        Skip($"Unknown element <{_xml.LocalName}> in <{element}>; its items are <{itemName}>.");
                    }

                    break;
                case XmlNodeType.EndElement:
                    _xml.Read();
                    return;
                case XmlNodeType.None:
                    return;
                case XmlNodeType.Text or XmlNodeType.CDATA:
                    Warning($"Text inside <{element}> is ignored.");
                    _xml.Read();
                    break;
                default:
                    _xml.Read();
                    break;
            }
        }
    }

    public void ValueError(int line, int column, string text, string kind, string xmlName) =>
        _diagnostics.Add(DataDiagnosticSeverity.Error, line, column, $"\"{XmlValues.Excerpt(text)}\" is not a valid {kind} for \"{xmlName}\".");

    private object? ReadRoot(TypeMap? map, string? rootName)
    {
        if (_xml.MoveToContent() != XmlNodeType.Element)
        {
            Error("The document has no root element.");
            return null;
        }

        map ??= DataSchema.ByName(_xml.LocalName);
        if (map is null)
        {
            Error($"The root element <{_xml.LocalName}> is not a known kind of document.");
            return null;
        }

        var expected = string.IsNullOrEmpty(rootName) ? map.Name : rootName;
        if (!string.Equals(_xml.LocalName, expected, StringComparison.Ordinal))
        {
            Error($"The root element is <{_xml.LocalName}>, expected <{expected}>.");
            return null;
        }

        var value = ReadObject(map, null);

        // Whatever follows the root must still be well-formed: this reports a second root or a truncated tail.
        while (_xml.Read())
        {
        }

        return value;
    }

    /// <summary>
    /// Documents mostly hold elements in written order and lists as runs of one name: the current
    /// field, then the next, are tried by reference before the name is looked up.
    /// </summary>
    private static int FindElement(TypeMap map, int current, string local)
    {
        var fields = map.ElementOrder;
        if (current < fields.Length && ReferenceEquals(fields[current].XmlName, local))
        {
            return current;
        }

        if (current + 1 < fields.Length && ReferenceEquals(fields[current + 1].XmlName, local))
        {
            return current + 1;
        }

        return map.ElementIndex.TryGetValue(local, out var index) ? index : -1;
    }

    private TypeMap? ResolveType(TypeMap declared, int line, int column)
    {
        var typeName = _xml.GetAttribute("type", XsiNamespace);
        if (typeName is null)
        {
            if (declared.Create is null)
            {
                Warning(line, column, $"<{_xml.LocalName}> needs a type attribute ({declared.Name} is abstract); skipped.");
            }

            return declared.Create is null ? null : declared;
        }

        var colon = typeName.IndexOf(':', StringComparison.Ordinal);
        var name = colon < 0 ? typeName.Trim() : typeName[(colon + 1)..].Trim();
        if (declared.Assignable.TryGetValue(name, out var map))
        {
            return map;
        }

        if (declared.Create is null)
        {
            Warning(line, column, $"<{_xml.LocalName}> has type \"{XmlValues.Excerpt(name)}\", which is not a {declared.Name}; skipped.");
            return null;
        }

        Warning(line, column, $"<{_xml.LocalName}> has type \"{XmlValues.Excerpt(name)}\", which is not a {declared.Name}; read as {declared.Name}.");
        return declared;
    }

    private void ReadAttributes(TypeMap map, object value)
    {
        if (!_xml.MoveToFirstAttribute())
        {
            return;
        }

        var fields = map.AttributeOrder;
        var next = 0;
        do
        {
            // Namespace declarations and the type attribute belong to the XML layer, not to the fields.
            if (_xml.Prefix.Length != 0)
            {
                continue;
            }

            // Documents mostly hold attributes in written order: try the next field first.
            var local = _xml.LocalName;
            AttributeField? field = null;
            if (next < fields.Length && ReferenceEquals(fields[next].XmlName, local))
            {
                field = fields[next++];
            }
            else if (map.AttributeIndex.TryGetValue(local, out var index))
            {
                field = fields[index];
                next = index + 1;
            }
            else if (local == "xmlns")
            {
                continue;
            }

            if (field is not null)
            {
                ReadAttribute(field, value);
            }
            else
            {
                Warning($"Unknown attribute \"{_xml.LocalName}\" of {map.Name}.");
            }
        }
        while (_xml.MoveToNextAttribute());

        _xml.MoveToElement();
    }

    /// <summary>
    /// Numbers and flags are read from the characters where the reader can hand them over, without
    /// making a string of every value.
    /// </summary>
    private void ReadAttribute(AttributeField field, object value)
    {
        if ((field.ReadsSpan || field.Repeated) && _canReadChunks)
        {
            var length = _xml.ReadValueChunk(_chunk, 0, _chunk.Length);
            if (length < _chunk.Length && field.Repeated)
            {
                field.TryRead(value, _xml.NameTable.Add(_chunk, 0, length));
                return;
            }

            if (length < _chunk.Length)
            {
                if (!field.TryRead(value, _chunk.AsSpan(0, length)))
                {
                    var (line, column) = Position;
                    ValueError(line, column, new string(_chunk, 0, length), field.Kind, field.XmlName);
                }

                return;
            }

            // Too long to share, or for any number: read it whole.
            _xml.MoveToAttribute(_xml.LocalName, _xml.NamespaceURI);
        }

        var text = _xml.Value;
        if (!field.TryRead(value, text))
        {
            var (line, column) = Position;
            ValueError(line, column, text, field.Kind, field.XmlName);
        }
    }

    private void Skip(string message)
    {
        Warning(message);
        _xml.Skip();
    }

    private void Warning(string message)
    {
        var (line, column) = Position;
        _diagnostics.Add(DataDiagnosticSeverity.Warning, line, column, message);
    }

    private void Warning(int line, int column, string message) =>
        _diagnostics.Add(DataDiagnosticSeverity.Warning, line, column, message);

    private void Error(string message)
    {
        var (line, column) = Position;
        _diagnostics.Add(DataDiagnosticSeverity.Error, line, column, message);
    }

    internal sealed record ReadOutcome(object? Value, IReadOnlyList<DataDiagnostic> Diagnostics, Dictionary<object, (int Line, int Column)>? Positions);

    /// <summary>Ends a read that cannot go on; the reason is already among the diagnostics.</summary>
    private sealed class AbortException : Exception
    {
    }
}
