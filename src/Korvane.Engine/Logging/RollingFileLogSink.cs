namespace Korvane.Engine;

/// <summary>
/// Appends lines to <c>korvane.log</c> in a folder; when the file passes its size limit it becomes
/// <c>korvane.1.log</c> (older ones shift up) and a new file is started.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;

    public RollingFileLogSink(string folder, long maxBytes = 1 << 20, int keep = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        _folder = folder;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(folder);
    }

    public string CurrentPath => Path.Combine(_folder, "korvane.log");

    public LogLevel Minimum { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            var line = entry.ToString();
            _writer ??= Open();
            if (_writer.BaseStream.Length > 0 && _writer.BaseStream.Length + line.Length + 1 > _maxBytes)
            {
                Roll();
                _writer = Open();
            }

            _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (var i = _keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? CurrentPath : Path.Combine(_folder, $"korvane.{i - 1}.log");
            var to = Path.Combine(_folder, $"korvane.{i}.log");
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }

        if (_keep == 1)
        {
            File.Delete(CurrentPath);
        }
    }
}
