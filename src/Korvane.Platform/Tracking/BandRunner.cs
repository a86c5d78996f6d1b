using System.Runtime.ExceptionServices;

namespace Korvane.Platform.Tracking;

/// <summary>
/// Runs numbered bands of work on the calling thread and on thread-pool helpers, allocating
/// nothing per run. The caller works through the bands too, so a run never waits for a helper that
/// has not started: once the caller runs out of bands it closes the run, and only helpers that
/// joined before are waited for. A helper that starts later finds the run closed (or joins the
/// next one, whose bands are just as good to take).
/// </summary>
internal sealed class BandRunner
{
    private const int Closed = 1 << 30;

    private readonly Helper[] _helpers;
    private readonly ManualResetEventSlim _finished = new(false);
    private Action<int>? _body;
    private int _bandCount;
    private int _next;
    private int _state = Closed;
    private ExceptionDispatchInfo? _failure;

    public BandRunner(int threads)
    {
        _helpers = new Helper[Math.Max(0, threads - 1)];
        for (var i = 0; i < _helpers.Length; i++)
        {
            _helpers[i] = new Helper(this);
        }
    }

    public void Run(int bands, Action<int> work)
    {
        if (bands <= 1 || _helpers.Length == 0)
        {
            for (var i = 0; i < bands; i++)
            {
                work(i);
            }

            return;
        }

        _body = work;
        _bandCount = bands;
        _next = -1;
        _failure = null;
        _finished.Reset();
        Volatile.Write(ref _state, 0);
        for (var i = 0; i < Math.Min(_helpers.Length, bands - 1); i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_helpers[i], preferLocal: false);
        }

        Work();
        if ((Interlocked.Or(ref _state, Closed) & ~Closed) != 0)
        {
            _finished.Wait();
        }

        _failure?.Throw();
    }

    private void Work()
    {
        try
        {
            int band;
            while ((band = Interlocked.Increment(ref _next)) < _bandCount)
            {
                _body!(band);
            }
        }
#pragma warning disable CA1031 // carried over to the calling thread and thrown there
        catch (Exception e)
#pragma warning restore CA1031
        {
            Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            Volatile.Write(ref _next, _bandCount);
        }
    }

    private bool TryJoin()
    {
        while (true)
        {
            var s = Volatile.Read(ref _state);
            if ((s & Closed) != 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _state, s + 1, s) == s)
            {
                return true;
            }
        }
    }

    private sealed class Helper(BandRunner runner) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            if (!runner.TryJoin())
            {
                return;
            }

            runner.Work();
            if (Interlocked.Decrement(ref runner._state) == Closed)
            {
                runner._finished.Set();
            }
        }
    }
}
