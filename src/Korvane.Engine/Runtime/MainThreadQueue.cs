using System.Collections.Concurrent;

namespace Korvane.Engine;

/// <summary>
/// Completions posted from other threads (HTTP, ffmpeg, timers), run at the start of the next frame
/// on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>
    /// Blocks until something is posted or the time runs out, for hosts without a window (tools,
    /// headless runs) that tick as soon as there is work instead of on a fixed beat.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        _posted.Reset();
        return !_queue.IsEmpty || _posted.Wait(timeout);
    }

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
#pragma warning disable CA1031 // one failing completion must not stop the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[MainThreadQueue] {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
