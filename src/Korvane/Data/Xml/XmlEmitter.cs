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
    private readonly string indent;
    private readonly Stack<string> open = new();
    private char[] buffer;
    private int length;
    private bool startTagOpen;
    private bool hasChildren;

    public XmlEmitter(string indent, int capacity = 1 << 16)
    {
        this.indent = indent;
        buffer = ArrayPool<char>.Shared.Rent(capacity);
    }

    public void Declaration(string encoding)
    {
        Append("<?xml version=\"1.0\" encoding=\"");
        Append(encoding);
        Append("\"?>");
    }

    public void StartElement(string name)
    {
        CloseStartTag();
        if (length > 0)
        {
            NewLine(open.Count);
        }

        Append('<');
        Append(name);
        open.Push(name);
        startTagOpen = true;
        hasChildren = false;
    }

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
        var name = open.Pop();
        if (startTagOpen)
        {
            Append(" />");
            startTagOpen = false;
        }
        else
        {
            if (hasChildren)
            {
                NewLine(open.Count);
            }

            Append("</");
            Append(name);
            Append('>');
        }

        hasChildren = true;
    }

    /// <summary>An element holding only text, on one line.</summary>
    public void TextElement(string name, string text)
    {
        StartElement(name);
        Append('>');
        startTagOpen = false;
        Escape(text, attribute: false);
        Append("</");
        Append(name);
        Append('>');
        open.Pop();
        hasChildren = true;
    }

    public override string ToString() => new(buffer, 0, length);

    public byte[] ToUtf8(bool byteOrderMark)
    {
        var chars = buffer.AsSpan(0, length);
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
        ArrayPool<char>.Shared.Return(buffer);
        buffer = [];
    }

    private void CloseStartTag()
    {
        if (startTagOpen)
        {
            Append('>');
            startTagOpen = false;
        }
    }

    private void NewLine(int depth)
    {
        Append('\n');
        for (var i = 0; i < depth; i++)
        {
            Append(indent);
        }
    }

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
                if (c < 0x20 && c != '\t')
                {
                    throw Invalid(c);
                }

                if (char.IsSurrogate(c))
                {
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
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
        if (length == buffer.Length)
        {
            Grow(1);
        }

        buffer[length++] = c;
    }

    private void Append(string text) => Append(text.AsSpan());

    private void Append(ReadOnlySpan<char> text)
    {
        if (length + text.Length > buffer.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void Grow(int more)
    {
        var larger = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = larger;
    }
}
