using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>Collects the log lines written on the test's own thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.Message += OnMessage;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Lines => _entries.Select(e => e.Text);

    public List<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();

    public bool Has(LogLevel level, string text) => _entries.Exists(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Message -= OnMessage;

    private void OnMessage(LogEntry e)
    {
        if (e.ThreadId == _thread)
        {
            _entries.Add(e);
        }
    }
}
