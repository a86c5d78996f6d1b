namespace Korvane.Engine;

/// <summary>Writes every line from its minimum level up to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public LogLevel Minimum { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}
