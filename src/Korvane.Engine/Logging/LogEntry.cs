namespace Korvane.Engine;

/// <summary>One line of the log stream, with the thread that wrote it so that a test can keep its own lines apart.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc, int ThreadId)
{
    /// <summary>The line as the sinks write it: always one line, whatever the text holds (<see cref="Log.Escape"/>).</summary>
    public override string ToString() => $"{TimeUtc:HH:mm:ss.fff} {Level.ToString().ToUpperInvariant()} {Log.Escape(Text)}";
}
