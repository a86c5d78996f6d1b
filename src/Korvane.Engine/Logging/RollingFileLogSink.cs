namespace Korvane.Engine;

/// <summary>
/// Appends lines to <c>korvane.log</c> in a folder; when the file passes its size limit it becomes
/// <c>korvane.1.log</c> (older ones shift up) and a new file is started. A log that cannot be
/// written (a full disk, a folder that cannot be made) loses its lines and nothing else: neither
/// writing nor closing it ever throws, so it never decides how a run ends.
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
    }

    public string CurrentPath => Path.Combine(_folder, "korvane.log");

    public LogLevel Minimum { get; init; } = LogLevel.Info;

    /// <summary>Lines that could not be written since the sink was made.</summary>
    public int LostLines { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            try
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The line is lost; the next one opens the file afresh, in case the disk has room again.
                LostLines++;
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Close();
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(_folder);
        return new(new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>Lets go of the file; what it still held unwritten is dropped rather than thrown.</summary>
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null)
        {
            return;
        }

        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The stream underneath is closed even when its last flush fails.
        }
    }

    private void Roll()
    {
        Close();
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
