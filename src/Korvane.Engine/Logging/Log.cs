namespace Korvane.Engine;

/// <summary>
/// The process-wide log. Lines go to the registered sinks (standard error, a rotating file) and to
/// <see cref="Message"/>, the stream that tests and the on-screen log read. Callable from any thread.
/// Debug lines reach the stream always and a sink only when its minimum level lets them through.
/// </summary>
public static class Log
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

        var entry = new LogEntry(level, text, DateTime.UtcNow, Environment.CurrentManagedThreadId);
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

        (sink as IDisposable)?.Dispose();
    }

    /// <summary>An address as it may be logged: without its query string and fragment, which can carry tokens.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
