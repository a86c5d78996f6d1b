using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.Engine;

/// <summary>
/// The process-wide log. Lines go to the registered sinks (standard error, a rotating file) and to
/// <see cref="Message"/>, the stream that tests and the on-screen log read. Callable from any thread.
/// Debug lines reach the stream always and a sink only when its minimum level lets them through.
/// </summary>
/// <remarks>
/// Much of what is logged came from outside (deep links, addresses, names in data, server
/// answers), so every text is made safe here, once, whoever wrote it: the credentials of an
/// address ("user:password@") are dropped from every entry, and every line written out (the
/// entry's <see cref="LogEntry.ToString"/>, which each sink writes) is one line, with line breaks,
/// control characters, terminal escapes and direction marks written as escapes
/// (<see cref="Escape"/>). The stream keeps each text as the system words it, line breaks and all.
/// </remarks>
public static partial class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>The one switch that silences all output, the stream included.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Message;

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled)
        {
            return;
        }

        var entry = new LogEntry(level, WithoutCredentials(text), DateTime.UtcNow, Environment.CurrentManagedThreadId);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            if (level < sink.Minimum)
            {
                continue;
            }

            try
            {
                sink.Write(entry);
            }
#pragma warning disable CA1031 // a broken sink must never take the caller down
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }

        Message?.Invoke(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }

        try
        {
            (sink as IDisposable)?.Dispose();
        }
#pragma warning disable CA1031 // a sink that fails to close must never decide how the caller ends
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>An address as it may be logged: without its query string, fragment and credentials, which can carry tokens and passwords.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        return WithoutCredentials(cut < 0 ? url : url[..cut]);
    }

    /// <summary>
    /// A text on one line with nothing in it that a terminal or a reader of the log would take for
    /// something else: line breaks and tabs as \n, \r, \t; other control characters, the escape
    /// byte among them, as \xHH; line and paragraph separators and direction marks as \uHHHH.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var first = text.AsSpan().IndexOfAnyExcept(Plain);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (Plain.Contains(c) && !char.IsSurrogate(c))
            {
                escaped.Append(c);
            }
            else if (char.IsSurrogate(c) && i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1]))
            {
                escaped.Append(c).Append(text[++i]);
            }
            else
            {
                escaped.Append(c switch
                {
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    _ when c < 0x100 => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}"),
                    _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
                });
            }
        }

        return escaped.ToString();
    }

    /// <summary>The text with the user and password of every address in it ("https://user:secret@host/" becomes "https://host/").</summary>
    public static string WithoutCredentials(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal) || !text.Contains('@', StringComparison.Ordinal))
        {
            return text ?? string.Empty;
        }

        return Credentials().Replace(text, string.Empty);
    }

    /// <summary>Everything that needs no escape: printable text, and surrogates, which are checked in pairs.</summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(PlainCharacters());

    private static string PlainCharacters()
    {
        var plain = new StringBuilder();
        for (var c = 0x20; c <= 0xFFFF; c++)
        {
            var ch = (char)c;
            if (!(c == 0x7F || (c >= 0x80 && c <= 0x9F) || c is 0x2028 or 0x2029 or 0x061C or 0x200E or 0x200F
                || (c >= 0x202A && c <= 0x202E) || (c >= 0x2066 && c <= 0x2069) || c == 0xFEFF))
            {
                plain.Append(ch);
            }
        }

        return plain.ToString();
    }

    // The authority's user part: everything between "scheme://" and the last "@" before the path.
    [GeneratedRegex(@"(?<=\b[A-Za-z][A-Za-z0-9+.\-]*://)[^\s/?#\\]*@", RegexOptions.CultureInvariant)]
    private static partial Regex Credentials();
}
