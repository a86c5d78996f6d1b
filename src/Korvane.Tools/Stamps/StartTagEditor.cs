using System.Text;

namespace Korvane.Tools.Stamps;

/// <summary>
/// Sets attributes of elements in an XML text where they stand, so that everything else (comments,
/// spacing, attribute order, line ends) stays as its author wrote it. Elements are found by the
/// line and column of their name, as the data reader reports them.
/// </summary>
internal sealed class StartTagEditor
{
    private readonly string _text;
    private readonly List<int> _lineStarts = [0];
    private readonly List<(int Offset, int Length, string Insert)> _edits = [];

    public StartTagEditor(string text)
    {
        _text = text;
        for (var i = 0; i < text.Length; i++)
        {
            // Line ends as the XML reader counts them: "\r\n", "\n" and a lone "\r".
            if (text[i] == '\n' || (text[i] == '\r' && (i + 1 == text.Length || text[i + 1] != '\n')))
            {
                _lineStarts.Add(i + 1);
            }
        }
    }

    public bool HasEdits => _edits.Count > 0;

    /// <summary>
    /// Sets the attributes of the element whose name begins at <paramref name="line"/> and
    /// <paramref name="column"/>: values of attributes it has are replaced, the others are added
    /// after its last attribute in the order given. False when no start tag begins there.
    /// </summary>
    public bool Set(int line, int column, IReadOnlyList<(string Name, string Value)> attributes)
    {
        if (line < 1 || line > _lineStarts.Count || column < 2)
        {
            return false;
        }

        var at = _lineStarts[line - 1] + column - 1;
        if (at >= _text.Length || _text[at - 1] != '<' || !ParseTag(at, out var found, out var afterLast))
        {
            return false;
        }

        var added = new StringBuilder();
        foreach (var (name, value) in attributes)
        {
            var escaped = Escape(value);
            if (found.TryGetValue(name, out var span))
            {
                if (_text.AsSpan(span.Start, span.Length).SequenceEqual(escaped))
                {
                    continue;
                }

                _edits.Add((span.Start, span.Length, escaped));
            }
            else
            {
                added.Append(' ').Append(name).Append("=\"").Append(escaped).Append('"');
            }
        }

        if (added.Length > 0)
        {
            _edits.Add((afterLast, 0, added.ToString()));
        }

        return true;
    }

    /// <summary>The text with every edit made.</summary>
    public override string ToString()
    {
        var result = new StringBuilder(_text);
        foreach (var (offset, length, insert) in _edits.OrderByDescending(e => e.Offset))
        {
            result.Remove(offset, length).Insert(offset, insert);
        }

        return result.ToString();
    }

    /// <summary>Reads the start tag whose name begins at <paramref name="at"/>: its attributes' value spans and where its last attribute ends.</summary>
    private bool ParseTag(int at, out Dictionary<string, (int Start, int Length)> attributes, out int afterLast)
    {
        attributes = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var i = at;
        while (i < _text.Length && IsNameChar(_text[i]))
        {
            i++;
        }

        afterLast = i;
        while (true)
        {
            while (i < _text.Length && char.IsWhiteSpace(_text[i]))
            {
                i++;
            }

            if (i >= _text.Length)
            {
                return false;
            }

            if (_text[i] == '>' || (_text[i] == '/' && i + 1 < _text.Length && _text[i + 1] == '>'))
            {
                return true;
            }

            var nameStart = i;
            while (i < _text.Length && IsNameChar(_text[i]))
            {
                i++;
            }

            var name = _text[nameStart..i];
            while (i < _text.Length && char.IsWhiteSpace(_text[i]))
            {
                i++;
            }

            if (name.Length == 0 || i >= _text.Length || _text[i] != '=')
            {
                return false;
            }

            i++;
            while (i < _text.Length && char.IsWhiteSpace(_text[i]))
            {
                i++;
            }

            if (i >= _text.Length || _text[i] is not ('"' or '\''))
            {
                return false;
            }

            var quote = _text[i++];
            var valueStart = i;
            var end = _text.IndexOf(quote, i);
            if (end < 0)
            {
                return false;
            }

            attributes.TryAdd(name, (valueStart, end - valueStart));
            i = end + 1;
            afterLast = i;
        }
    }

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ':';

    private static string Escape(string value) =>
        value.Replace("&", "&amp;", StringComparison.Ordinal).Replace("\"", "&quot;", StringComparison.Ordinal).Replace("'", "&apos;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
}
