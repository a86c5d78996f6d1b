namespace Korvane.Engine;

/// <summary>One line of the log stream, with the thread that wrote it so that a test can keep its own lines apart.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc, int ThreadId)
{
    public override string ToString() => $"{TimeUtc:HH:mm:ss.fff} {Level.ToString().ToUpperInvariant()} {Text}";
}
