using System.Xml;

namespace Korvane.Data.Xml;

/// <summary>
/// Reading and writing documents of the data model in their XML form. Reading never throws for
/// anything in the text: it gives a result with errors and warnings at their lines and columns.
/// </summary>
public static class DataXml
{
    private const string Declaration = "<?xml";

    /// <summary>
    /// Reads a document whose root class is <typeparamref name="T"/>. Leading noise before the first
    /// "&lt;" is dropped; a text without an XML declaration is, when <paramref name="rootName"/> is
    /// given, read as a fragment under a root element of that name, unless its own root is already
    /// that element. The root element must be named
    /// <paramref name="rootName"/>, or after <typeparamref name="T"/> when none is given.
    /// </summary>
    public static DataReadResult<T> Read<T>(string? text, string? rootName = null, bool trackPositions = false)
        where T : class
    {
        var outcome = ReadText(text, DataSchema.For<T>(), rootName, trackPositions);
        return new DataReadResult<T>(outcome.Value as T, outcome.Diagnostics, outcome.Positions);
    }

    /// <summary>Reads a document of whichever class its root element names (AppData, TransactionLog, any definition).</summary>
    public static DataReadResult<object> ReadAny(string? text, bool trackPositions = false)
    {
        var outcome = ReadText(text, null, null, trackPositions);
        return new DataReadResult<object>(outcome.Value, outcome.Diagnostics, outcome.Positions);
    }

    /// <summary>The text form: a declaration naming UTF-16, two spaces per level.</summary>
    public static string ToText<T>(T value, string? rootName = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        using var xml = new XmlEmitter("  ");
        Write(xml, "utf-16", rootName, DataSchema.For<T>(), value);
        return xml.ToString();
    }

    /// <summary>The file form: UTF-8 with a declaration naming it, one tab per level, optionally a byte-order mark first.</summary>
    public static byte[] ToFileBytes<T>(T value, string? rootName = null, bool byteOrderMark = true)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        using var xml = new XmlEmitter("\t");
        Write(xml, "utf-8", rootName, DataSchema.For<T>(), value);
        return xml.ToUtf8(byteOrderMark);
    }

    /// <summary>The file form of a document of whichever class it is, rooted as read.</summary>
    public static byte[] ToFileBytes(object value, string rootName, bool byteOrderMark = true)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var xml = new XmlEmitter("\t");
        Write(xml, "utf-8", rootName, DataSchema.For(value.GetType()), value);
        return xml.ToUtf8(byteOrderMark);
    }

    /// <summary>The kinds of document there are: the names their root elements take.</summary>
    public static IEnumerable<string> DocumentNames => DataSchema.Names;

    /// <summary>
    /// The name of the text's first element, past leading noise, the declaration, processing
    /// instructions and comments; "!DOCTYPE" for a document type; null when there is none.
    /// </summary>
    public static string? RootElementName(string text)
    {
        var i = text.IndexOf('<', StringComparison.Ordinal);
        while (i >= 0 && i < text.Length - 1)
        {
            if (text.AsSpan(i).StartsWith("<?", StringComparison.Ordinal))
            {
                i = Next(text, i, "?>");
            }
            else if (text.AsSpan(i).StartsWith("<!--", StringComparison.Ordinal))
            {
                i = Next(text, i, "-->");
            }
            else if (text[i + 1] == '!')
            {
                return "!DOCTYPE";
            }
            else
            {
                var end = i + 1;
                while (end < text.Length && !char.IsWhiteSpace(text[end]) && text[end] is not ('>' or '/'))
                {
                    end++;
                }

                return end > i + 1 ? text[(i + 1)..end] : null;
            }
        }

        return null;

        static int Next(string text, int from, string close)
        {
            var end = text.IndexOf(close, from, StringComparison.Ordinal);
            return end < 0 ? -1 : text.IndexOf('<', end + close.Length);
        }
    }

    private static string RootName(string? rootName, TypeMap declared) => string.IsNullOrEmpty(rootName) ? declared.Name : rootName;

    private static void Write(XmlEmitter xml, string encoding, string? rootName, TypeMap declared, object value) =>
        new DataXmlWriter(xml).WriteRoot(encoding, RootName(rootName, declared), declared, value);

    private static DataXmlReader.ReadOutcome ReadText(string? text, TypeMap? map, string? rootName, bool trackPositions)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Failed("The document is empty.");
        }

        var start = text.IndexOf('<', StringComparison.Ordinal);
        if (start < 0)
        {
            return Failed("The text holds no XML element.");
        }

        // Line and column of the first "<" in the caller's text, so positions point into that text.
        var lineShift = 0;
        var lastNewline = -1;
        for (var i = 0; i < start; i++)
        {
            if (text[i] == '\n')
            {
                lineShift++;
                lastNewline = i;
            }
        }

        var columnShift = start - lastNewline - 1;
        var body = start == 0 ? text : text[start..];
        var inserted = 0;
        // A whole document without its declaration is still a document: it is read as one, not
        // wrapped as a fragment under a second root of the same name (which would read as empty).
        if (!body.StartsWith(Declaration, StringComparison.Ordinal) && !string.IsNullOrEmpty(rootName) && RootElementName(body) != rootName)
        {
            if (!XmlReaderNames.IsName(rootName))
            {
                return Failed($"\"{XmlValues.Excerpt(rootName)}\" is not an element name.");
            }

            var open = "<" + rootName + ">";
            inserted = open.Length;
            body = string.Concat(open, body, "</", rootName, ">");
        }

        var outcome = DataXmlReader.Read(new StringReader(body), map, rootName, trackPositions);
        if (lineShift == 0 && columnShift == 0 && inserted == 0)
        {
            return outcome;
        }

        (int, int) Shift(int line, int column) => line switch
        {
            0 => (0, column),
            1 => (1 + lineShift, Math.Max(1, column - inserted) + columnShift),
            _ => (line + lineShift, column),
        };

        var diagnostics = outcome.Diagnostics
            .Select(d => Shift(d.Line, d.Column) is var (l, c) ? d with { Line = l, Column = c } : d)
            .ToList();
        if (outcome.Positions is { } positions)
        {
            foreach (var key in positions.Keys.ToList())
            {
                var (l, c) = positions[key];
                positions[key] = Shift(l, c);
            }
        }

        return outcome with { Diagnostics = diagnostics };
    }

    private static DataXmlReader.ReadOutcome Failed(string message) =>
        new(null, [new DataDiagnostic(DataDiagnosticSeverity.Error, 0, 0, message)], null);

    private static class XmlReaderNames
    {
        public static bool IsName(string name)
        {
            try
            {
                XmlConvert.VerifyName(name);
                return true;
            }
            catch (XmlException)
            {
                return false;
            }
        }
    }
}
