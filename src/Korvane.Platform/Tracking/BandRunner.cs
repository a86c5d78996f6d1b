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

    private readonly Helper[] helpers;
    private readonly ManualResetEventSlim finished = new(false);
    private Action<int>? body;
    private int bandCount;
    private int next;
    private int state = Closed;
    private ExceptionDispatchInfo? failure;

    public BandRunner(int threads)
    {
        helpers = new Helper[Math.Max(0, threads - 1)];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Helper(this);
        }
    }

    public void Run(int bands, Action<int> work)
    {
        if (bands <= 1 || helpers.Length == 0)
        {
            for (var i = 0; i < bands; i++)
            {
                work(i);
            }

            return;
        }

        body = work;
        bandCount = bands;
        next = -1;
        failure = null;
        finished.Reset();
        Volatile.Write(ref state, 0);
        for (var i = 0; i < Math.Min(helpers.Length, bands - 1); i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(helpers[i], preferLocal: false);
        }

        Work();
        if ((Interlocked.Or(ref state, Closed) & ~Closed) != 0)
        {
            finished.Wait();
        }

        failure?.Throw();
    }

    private void Work()
    {
        try
        {
            int band;
            while ((band = Interlocked.Increment(ref next)) < bandCount)
            {
                body!(band);
            }
        }
#pragma warning disable CA1031 // carried over to the calling thread and thrown there
        catch (Exception e)
#pragma warning restore CA1031
        {
            Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
            Volatile.Write(ref next, bandCount);
        }
    }

    private bool TryJoin()
    {
        while (true)
        {
            var s = Volatile.Read(ref state);
            if ((s & Closed) != 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref state, s + 1, s) == s)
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
            if (Interlocked.Decrement(ref runner.state) == Closed)
            {
                runner.finished.Set();
            }
        }
    }
}
