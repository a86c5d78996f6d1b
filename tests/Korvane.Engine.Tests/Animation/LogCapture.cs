namespace Korvane.Engine.Tests;

/// <summary>Warnings logged on this thread while it is alive (tests of other classes log on theirs).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;

    public LogCapture() => Log.Message += OnMessage;

    public List<string> Warnings { get; } = [];

    public void Dispose() => Log.Message -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        if (entry.ThreadId == thread && entry.Level == LogLevel.Warning)
        {
            Warnings.Add(entry.Text);
        }
    }
}
