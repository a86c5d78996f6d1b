using System.Collections.Concurrent;
using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// The thread recognition runs on, so that a frame never waits for it. The frame hands over one
/// job at a time (a copy of its grey picture) and picks the result up in a later frame; the only
/// shared state is that hand-off (one job slot, one result slot) and a queue of dataset changes,
/// which the worker applies before its next job. Reference features are loaded (or computed) on
/// this thread too.
/// </summary>
internal sealed class RecognitionWorker : IDisposable
{
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _done = new(true);
    private readonly ConcurrentQueue<Action<Recognizer>> _changes = new();
    private readonly ConcurrentQueue<string> _notes = new();
    private readonly Recognizer _recognizer = new();
    private RecognitionJob? _job;
    private RecognitionJob? _result;
    private int _busy;
    private volatile bool _stopping;

    public RecognitionWorker()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Korvane recognition" };
        _thread.Start();
    }

    /// <summary>A job is out: handed over and its result not yet taken back.</summary>
    public bool IsBusy => Volatile.Read(ref _busy) != 0;

    /// <summary>Loads a dataset's features on the worker; its targets are sought from the next job on.</summary>
    public void AddDataset(TrackingDataset dataset)
    {
        _changes.Enqueue(recognizer =>
        {
            var notes = new List<string>();
            try
            {
                var pictures = new Mat?[dataset.Targets.Count];
                var features = FeatureCache.Load(dataset.Description, recognizer.Extractor, notes, (i, picture) => pictures[i] = picture);
                for (var i = 0; i < features.Length; i++)
                {
                    if (features[i] is { } set && pictures[i] is { } picture)
                    {
                        recognizer.Add(new TargetModel(dataset.Targets[i], set, picture));
                    }
                    else
                    {
                        pictures[i]?.Dispose();
                    }
                }
            }
            catch (Exception e) when (e is DatasetException or IOException or UnauthorizedAccessException)
            {
                notes.Add($"{dataset.Name}: features cannot be loaded: {e.Message}");
            }

            foreach (var note in notes)
            {
                _notes.Enqueue(note);
            }
        });
        _wake.Set();
    }

    public void RemoveDataset(TrackingDataset dataset)
    {
        var targets = new HashSet<DatasetTarget>(dataset.Targets, ReferenceEqualityComparer.Instance);
        _changes.Enqueue(recognizer => recognizer.Remove(m => targets.Contains(m.Target)));
        _wake.Set();
    }

    /// <summary>Hands a job over; false (the job stays the caller's) while the previous one is out.</summary>
    public bool TryHandOver(RecognitionJob job)
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            return false;
        }

        _done.Reset();
        Volatile.Write(ref _job, job);
        _wake.Set();
        return true;
    }

    /// <summary>The finished job, if there is one; the worker is free again once it has been taken.</summary>
    public RecognitionJob? TakeResult()
    {
        var result = Interlocked.Exchange(ref _result, null);
        if (result is not null)
        {
            Volatile.Write(ref _busy, 0);
        }

        return result;
    }

    /// <summary>Waits for the job that is out (for runs that must be repeatable frame by frame, never for a live camera).</summary>
    public void WaitForResult(TimeSpan timeout)
    {
        if (IsBusy && !_done.Wait(timeout))
        {
            throw new TimeoutException("recognition did not finish in time");
        }
    }

    /// <summary>A line the worker has to report (features computed, a picture that does not decode).</summary>
    public bool TryTakeNote(out string note) => _notes.TryDequeue(out note!);

    private void Run()
    {
        while (!_stopping)
        {
            _wake.WaitOne();
            while (_changes.TryDequeue(out var change))
            {
                change(_recognizer);
            }

            if (Interlocked.Exchange(ref _job, null) is { } job)
            {
                try
                {
                    job.Found = _recognizer.Recognize(job.Grey, job.Frame, job.Camera!, m => job.Wanted.Contains(m.Target));
                }
#pragma warning disable CA1031 // a failed recognition is a frame without finds, reported by the frame
                catch (Exception e)
#pragma warning restore CA1031
                {
                    job.Found = [];
                    _notes.Enqueue($"recognition failed: {e.GetType().Name}: {e.Message}");
                }

                Volatile.Write(ref _result, job);
                _done.Set();
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(10));
        _recognizer.Dispose();
        _wake.Dispose();
        _done.Dispose();
    }
}
