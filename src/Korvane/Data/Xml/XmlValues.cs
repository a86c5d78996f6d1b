using System.Globalization;

namespace Korvane.Data.Xml;

/// <summary>Value texts of the data: XML Schema booleans and numbers in the invariant culture.</summary>
internal static class XmlValues
{
    private static readonly char[] XmlWhitespace = [' ', '\t', '\n', '\r'];

    public static bool TryParseBool(ReadOnlySpan<char> text, out bool value)
    {
        var s = text.Trim(XmlWhitespace);
        if (s.SequenceEqual("true") || s.SequenceEqual("1"))
        {
            value = true;
            return true;
        }

        value = false;
        return s.SequenceEqual("false") || s.SequenceEqual("0");
    }

    public static bool TryParseInt(ReadOnlySpan<char> text, out int value)
    {
        // Most numbers of the data are short runs of digits; anything else takes the full parser.
        if (text.Length is > 0 and < 10 && TryDigits(text, out value))
        {
            return true;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        if (text.Length is > 0 and < 8 && TryDigits(text, out var whole))
        {
            value = whole;
            return true;
        }

        var s = text.Trim(XmlWhitespace);
        if (s.SequenceEqual("INF"))
        {
            value = float.PositiveInfinity;
            return true;
        }

        if (s.SequenceEqual("-INF"))
        {
            value = float.NegativeInfinity;
            return true;
        }

        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryDigits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        return true;
    }

    public static string Format(bool value) => value ? "true" : "false";

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back to the same value; infinities in their XML Schema form.</summary>
    public static string Format(float value) => value switch
    {
        float.PositiveInfinity => "INF",
        float.NegativeInfinity => "-INF",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>A text cut short for a message, since a faulty value may be megabytes long.</summary>
    public static string Excerpt(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
