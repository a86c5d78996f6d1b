namespace Korvane.Engine;

/// <summary>
/// Appends lines to <c>korvane.log</c> in a folder; when the file passes its size limit it becomes
/// <c>korvane.1.log</c> (older ones shift up) and a new file is started.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string folder;
    private readonly long maxBytes;
    private readonly int keep;
    private StreamWriter? writer;

    public RollingFileLogSink(string folder, long maxBytes = 1 << 20, int keep = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        this.folder = folder;
        this.maxBytes = maxBytes;
        this.keep = keep;
        Directory.CreateDirectory(folder);
    }

    public string CurrentPath => Path.Combine(folder, "korvane.log");

    public LogLevel Minimum { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            var line = entry.ToString();
            writer ??= Open();
            if (writer.BaseStream.Length > 0 && writer.BaseStream.Length + line.Length + 1 > maxBytes)
            {
                Roll();
                writer = Open();
            }

            writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    private void Roll()
    {
        writer?.Dispose();
        writer = null;
        for (var i = keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? CurrentPath : Path.Combine(folder, $"korvane.{i - 1}.log");
            var to = Path.Combine(folder, $"korvane.{i}.log");
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }

        if (keep == 1)
        {
            File.Delete(CurrentPath);
        }
    }
}
