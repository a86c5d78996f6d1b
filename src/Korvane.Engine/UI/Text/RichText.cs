using System.Globalization;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Reads the markup of interface texts: <c>&lt;color=red&gt;</c>, <c>&lt;color="red"&gt;</c>,
/// <c>&lt;color=#ff0000&gt;</c> (also #rgb, #rgba, #rrggbbaa) closed by <c>&lt;/color&gt;</c>, and
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, all nestable. Text often comes from content and logs, so
/// nothing here fails: a tag that is not one of these, a colour that cannot be read, a closing tag
/// with nothing open and a '&lt;' without its '&gt;' are shown as they are, and tags still open at
/// the end close there.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Hex(0x000000),
        ["white"] = Hex(0xffffff),
        ["red"] = Hex(0xff0000),
        ["green"] = Hex(0x008000),
        ["lime"] = Hex(0x00ff00),
        ["blue"] = Hex(0x0000ff),
        ["yellow"] = Hex(0xffff00),
        ["cyan"] = Hex(0x00ffff),
        ["aqua"] = Hex(0x00ffff),
        ["magenta"] = Hex(0xff00ff),
        ["fuchsia"] = Hex(0xff00ff),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["silver"] = Hex(0xc0c0c0),
        ["orange"] = Hex(0xffa500),
        ["purple"] = Hex(0x800080),
        ["brown"] = Hex(0xa52a2a),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["darkblue"] = Hex(0x00008b),
        ["lightblue"] = Hex(0xadd8e6),
        ["olive"] = Hex(0x808000),
        ["teal"] = Hex(0x008080),
    };

    /// <summary>The spans of <paramref name="text"/>, in order, into <paramref name="spans"/> (cleared first); empty stretches are left out.</summary>
    public static void Parse(string? text, List<RichTextSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(spans);
        spans.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var state = new State(spans);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && state.TryApplyTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }

            state.Pending.Append(text[i]);
            i++;
        }

        state.Flush();
    }

    public static List<RichTextSpan> Parse(string? text)
    {
        var spans = new List<RichTextSpan>();
        Parse(text, spans);
        return spans;
    }

    /// <summary>The text as it is shown, without the tags that are read.</summary>
    public static string StripTags(string? text)
    {
        var spans = Parse(text);
        return spans.Count == 1 ? spans[0].Text : string.Concat(spans.Select(static s => s.Text));
    }

    /// <summary>A colour name (case does not matter) or a hexadecimal colour #rgb, #rgba, #rrggbb or #rrggbbaa.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0)
        {
            return false;
        }

        if (value[0] != '#')
        {
            return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
        }

        var digits = value[1..];
        if (digits.Length is not (3 or 4 or 6 or 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        switch (digits.Length)
        {
            case 3:
                v = (Expand(v >> 8) << 24) | (Expand(v >> 4) << 16) | (Expand(v) << 8) | 0xFF;
                break;
            case 4:
                v = (Expand(v >> 12) << 24) | (Expand(v >> 8) << 16) | (Expand(v >> 4) << 8) | Expand(v);
                break;
            case 6:
                v = (v << 8) | 0xFF;
                break;
        }

        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static uint Expand(uint nibble) => (nibble & 0xF) * 0x11;

    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private sealed class State(List<RichTextSpan> spans)
    {
        private readonly List<Color> _colors = [];
        private int _bold;
        private int _italic;

        public StringBuilder Pending { get; } = new();

        public bool TryApplyTag(ReadOnlySpan<char> tag)
        {
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                _bold++;
                return true;
            }

            if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                _italic++;
                return true;
            }

            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                return _bold > 0 && Close(ref _bold);
            }

            if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            {
                return _italic > 0 && Close(ref _italic);
            }

            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (_colors.Count == 0)
                {
                    return false;
                }

                Flush();
                _colors.RemoveAt(_colors.Count - 1);
                return true;
            }

            const string Open = "color=";
            if (!tag.StartsWith(Open, StringComparison.OrdinalIgnoreCase) || !TryParseColor(Unquote(tag[Open.Length..]), out var color))
            {
                return false;
            }

            Flush();
            _colors.Add(color);
            return true;
        }

        public void Flush()
        {
            if (Pending.Length == 0)
            {
                return;
            }

            Color? color = _colors.Count > 0 ? _colors[^1] : null;
            var style = (FontStyle)((_bold > 0 ? 1 : 0) | (_italic > 0 ? 2 : 0));
            var text = Pending.ToString();
            Pending.Clear();
            if (spans.Count > 0 && spans[^1].Color == color && spans[^1].Style == style)
            {
                spans[^1] = spans[^1] with { Text = spans[^1].Text + text };
                return;
            }

            spans.Add(new RichTextSpan(text, color, style));
        }

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
        {
            if (value.Length > 0 && value[0] is '"' or '\'')
            {
                // A quote must be closed by the same one; otherwise nothing is read.
                return value.Length >= 2 && value[^1] == value[0] ? value[1..^1] : [];
            }

            return value;
        }

        private bool Close(ref int depth)
        {
            Flush();
            depth--;
            return true;
        }
    }
}
