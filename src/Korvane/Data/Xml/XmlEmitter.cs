/*
 * Builds an indented XML document in a pooled character array that grows on demand. StartElement
 * leaves its tag open so that attributes can follow; the next child closes it with '>' and an
 * element that ends without content gets " />". A stack of open names supplies end tags and
 * indentation depth. Callers write the declaration first, if any, balance starts with ends, take
 * the result as a string or bytes, and only then dispose.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Korvane.Data.Xml;

/// <summary>
/// Writes the XML of the data's documents straight into a character buffer: the element, attribute
/// and text forms an indenting <see cref="XmlWriter"/> gives, without its per-attribute checks (the
/// names come from the tables). Values are escaped here; characters XML cannot hold are refused.
/// </summary>
internal sealed class XmlEmitter : IDisposable
{
    private readonly string _indent;
    private readonly Stack<string> _open = new();
    private char[] _buffer;
    private int _length;
    /// <summary>
    /// True while the innermost element has its name written but not its '&gt;'.
    /// </summary>
    private bool _startTagOpen;
    /// <summary>
    /// One flag serves all depths: a start clears it, and each finished element sets it for its
    /// parent, whose end tag then goes on its own line.
    /// </summary>
    private bool _hasChildren;

    public XmlEmitter(string indent, int capacity = 1 << 16)
    {
        _indent = indent;
        _buffer = ArrayPool<char>.Shared.Rent(capacity);
    }

    /// <summary>
    /// Adds no line break, since StartElement adds one whenever the buffer already holds text.
    /// </summary>
    public void Declaration(string encoding)
    {
        Append("<?xml version=\"1.0\" encoding=\"");
        Append(encoding);
        Append("\"?>");
    }

    public void StartElement(string name)
    {
        CloseStartTag();
        if (_length > 0)
        {
            NewLine(_open.Count);
        }

        Append('<');
        Append(name);
        _open.Push(name);
        _startTagOpen = true;
        _hasChildren = false;
    }

    /// <summary>
    /// Belongs between StartElement and the first child, while the tag still lacks its '&gt;'.
    /// </summary>
    public void Attribute(string name, string value)
    {
        Append(' ');
        Append(name);
        Append("=\"");
        Escape(value, attribute: true);
        Append('"');
    }

    /// <summary>An attribute whose value needs no escaping (numbers and flags).</summary>
    public void RawAttribute(string name, ReadOnlySpan<char> value)
    {
        Append(' ');
        Append(name);
        Append("=\"");
        Append(value);
        Append('"');
    }

    public void EndElement()
    {
        // Popped before indenting, so the count is the element's own depth and the end tag lines
        // up with its start tag.
        var name = _open.Pop();
        if (_startTagOpen)
        {
            Append(" />");
            _startTagOpen = false;
        }
        else
        {
            if (_hasChildren)
            {
                NewLine(_open.Count);
            }

            Append("</");
            Append(name);
            Append('>');
        }

        _hasChildren = true;
    }

    /// <summary>An element holding only text, on one line.</summary>
    public void TextElement(string name, string text)
    {
        StartElement(name);
        // Closed here even for an empty text, which gives <a></a> rather than <a />.
        Append('>');
        _startTagOpen = false;
        Escape(text, attribute: false);
        Append("</");
        Append(name);
        Append('>');
        _open.Pop();
        _hasChildren = true;
    }

    public override string ToString() => new(_buffer, 0, _length);

    public byte[] ToUtf8(bool byteOrderMark)
    {
        var chars = _buffer.AsSpan(0, _length);
        var preamble = byteOrderMark ? 3 : 0;
        var bytes = new byte[preamble + Encoding.UTF8.GetByteCount(chars)];
        if (byteOrderMark)
        {
            bytes[0] = 0xEF;
            bytes[1] = 0xBB;
            bytes[2] = 0xBF;
        }

        Encoding.UTF8.GetBytes(chars, bytes.AsSpan(preamble));
        return bytes;
    }

    public void Dispose()
    {
        ArrayPool<char>.Shared.Return(_buffer);
        _buffer = [];
    }

    private void CloseStartTag()
    {
        if (_startTagOpen)
        {
            Append('>');
            _startTagOpen = false;
        }
    }

    private void NewLine(int depth)
    {
        Append('\n');
        for (var i = 0; i < depth; i++)
        {
            Append(_indent);
        }
    }

    /// <summary>
    /// Copies unescaped runs whole: for "a&lt;b" it appends "a" at index 1, then "&amp;lt;", moves
    /// start to 2, and the last append adds "b". Line breaks become character references because a
    /// parser would otherwise normalize carriage returns, and turn breaks in attributes into
    /// spaces.
    /// </summary>
    private void Escape(string value, bool attribute)
    {
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            string? entity = c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' when attribute => "&quot;",
                '\t' when attribute => "&#x9;",
                '\n' => "&#xA;",
                '\r' => "&#xD;",
                _ => null,
            };
            if (entity is null)
            {
                // Line feed and carriage return already have entities, and a tab in element text
                // passes as it is.
                if (c < 0x20 && c != '\t')
                {
                    throw Invalid(c);
                }

                if (char.IsSurrogate(c))
                {
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        // Skips the low half, which would be refused if examined alone.
                        i++;
                        continue;
                    }

                    throw Invalid(c);
                }

                if (c is '\uFFFE' or '\uFFFF')
                {
                    throw Invalid(c);
                }

                continue;
            }

            Append(value.AsSpan(start, i - start));
            Append(entity);
            start = i + 1;
        }

        Append(value.AsSpan(start));
    }

    private static ArgumentException Invalid(char c) =>
        new(string.Create(CultureInfo.InvariantCulture, $"The character 0x{(int)c:X4} cannot be written in XML."));

    private void Append(char c)
    {
        if (_length == _buffer.Length)
        {
            Grow(1);
        }

        _buffer[_length++] = c;
    }

    private void Append(string text) => Append(text.AsSpan());

    private void Append(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _buffer.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Grow(int more)
    {
        // Doubles, or takes the needed size if larger: with 65,000 characters in a 65,536 buffer,
        // adding 100,000 asks for 165,000 rather than 131,072. The old array goes back only after
        // its text is copied.
        var larger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<char>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
