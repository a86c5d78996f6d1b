using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>
/// Collects the log lines written on the test's own thread while it is alive, or on any thread
/// (for work the code under test hands to worker threads; other tests' lines may then come too).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int? _thread;
    private readonly List<LogEntry> _entries = [];

    public LogCapture(bool anyThread = false)
    {
        _thread = anyThread ? null : Environment.CurrentManagedThreadId;
        Log.Message += OnMessage;
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Lines => _entries.Select(e => e.Text);

    public List<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();

    public bool Has(LogLevel level, string text) => _entries.Exists(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Message -= OnMessage;

    private void OnMessage(LogEntry e)
    {
        if (_thread is null || e.ThreadId == _thread)
        {
            lock (_entries)
            {
                _entries.Add(e);
            }
        }
    }
}
