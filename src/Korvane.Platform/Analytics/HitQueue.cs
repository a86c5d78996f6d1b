using System.Globalization;
using System.Text;
using Korvane.Engine;

namespace Korvane.Platform.Analytics;

/// <summary>
/// The hits not yet accepted by the collector, oldest first. With a file, every hit is written
/// to it (and flushed) before it can be sent, and the number of the last accepted hit is kept
/// beside it (<c>FILE.sent</c>, replaced atomically); a hit leaves the queue only once the
/// collector accepted it. So a crash or an offline spell loses no hit that was queued, and after
/// a restart only the hits not yet accepted are sent again. A line cut short by a crash while
/// it was written is dropped. Without a file the queue lives in memory only.
/// </summary>
/// <remarks>File lines: sequence, tab, creation time (Unix ms), tab, the hit's query text.</remarks>
public sealed class HitQueue
{
    /// <summary>Hits kept at most; beyond that new hits are dropped (a device offline for weeks).</summary>
    public const int DefaultCapacity = 10_000;

    private readonly List<QueuedHit> _hits = [];
    private long _lastSequence;
    private long _acknowledged;
    private int _acknowledgedLines;
    private bool _overflowReported;

    public HitQueue(string? path = null, int capacity = DefaultCapacity)
    {
        Path = string.IsNullOrEmpty(path) ? null : System.IO.Path.GetFullPath(path);
        Capacity = capacity;
        Load();
    }

    /// <summary>The queue file; null for a queue in memory.</summary>
    public string? Path { get; }

    public int Capacity { get; }

    public int Count => _hits.Count;

    public IReadOnlyList<QueuedHit> Hits => _hits;

    private string? SentPath => Path is null ? null : Path + ".sent";

    /// <summary>Queues a hit (on disk first, when there is a file); false when the queue is full or the file cannot be written.</summary>
    public bool Add(string payload, long createdAt)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            throw new ArgumentException("A hit is one line", nameof(payload));
        }

        if (_hits.Count >= Capacity)
        {
            if (!_overflowReported)
            {
                Log.Warning($"[HitQueue] {Capacity} hits wait already; new hits are dropped until some are sent");
                _overflowReported = true;
            }

            return false;
        }

        var hit = new QueuedHit(_lastSequence + 1, createdAt, payload);
        if (Path is not null)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(Encoding.UTF8.GetBytes(Line(hit)));
                stream.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[HitQueue] the queue file cannot be written ({e.GetType().Name}); the hit is dropped");
                return false;
            }
        }

        _lastSequence = hit.Sequence;
        _hits.Add(hit);
        return true;
    }

    /// <summary>The oldest hits, at most <paramref name="count"/> of them and <paramref name="maxBytes"/> of payload together (at least one).</summary>
    public List<QueuedHit> Peek(int count, int maxBytes)
    {
        var batch = new List<QueuedHit>(Math.Min(count, _hits.Count));
        var bytes = 0;
        foreach (var hit in _hits)
        {
            if (batch.Count == count || (batch.Count > 0 && bytes + hit.Payload.Length + 1 > maxBytes))
            {
                break;
            }

            batch.Add(hit);
            bytes += hit.Payload.Length + 1;
        }

        return batch;
    }

    /// <summary>The collector accepted every hit up to <paramref name="sequence"/>: they leave the queue, on disk first.</summary>
    public void Acknowledge(long sequence)
    {
        if (sequence <= _acknowledged)
        {
            return;
        }

        if (SentPath is { } sent)
        {
            AtomicFile.WriteAllText(sent, sequence.ToString(CultureInfo.InvariantCulture));
        }

        _acknowledged = sequence;
        var removed = _hits.RemoveAll(h => h.Sequence <= sequence);
        _acknowledgedLines += removed;
        if (Path is not null && (_hits.Count == 0 || _acknowledgedLines > 1000))
        {
            Compact();
        }
    }

    private static string Line(QueuedHit hit) =>
        string.Create(CultureInfo.InvariantCulture, $"{hit.Sequence}\t{hit.CreatedAt}\t{hit.Payload}\n");

    private void Load()
    {
        if (Path is null)
        {
            return;
        }

        try
        {
            if (File.Exists(SentPath!) && long.TryParse(File.ReadAllText(SentPath!).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sent))
            {
                _acknowledged = sent;
            }

            _lastSequence = _acknowledged;
            if (!File.Exists(Path))
            {
                return;
            }

            var text = File.ReadAllText(Path);
            var complete = text.LastIndexOf('\n') + 1;
            if (complete < text.Length)
            {
                Log.Warning("[HitQueue] the last queued hit was cut short (the application stopped while writing it) and is dropped");
            }

            foreach (var line in text[..complete].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t', 3);
                if (parts.Length != 3
                    || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var sequence)
                    || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var created))
                {
                    Log.Warning("[HitQueue] a line of the queue file cannot be read and is dropped");
                    continue;
                }

                _lastSequence = Math.Max(_lastSequence, sequence);
                if (sequence > _acknowledged)
                {
                    _hits.Add(new QueuedHit(sequence, created, parts[2]));
                }
            }

            if (complete < text.Length)
            {
                Compact();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[HitQueue] the queue file cannot be read ({e.GetType().Name}); hits queued before are not sent");
        }
    }

    /// <summary>Rewrites the queue file with the hits still waiting.</summary>
    private void Compact()
    {
        try
        {
            AtomicFile.WriteAllText(Path!, string.Concat(_hits.Select(Line)));
            _acknowledgedLines = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[HitQueue] the queue file cannot be rewritten ({e.GetType().Name}); it is tried again later");
        }
    }
}
