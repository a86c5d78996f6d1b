namespace Korvane.Engine;

/// <summary>Writes every line to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}
