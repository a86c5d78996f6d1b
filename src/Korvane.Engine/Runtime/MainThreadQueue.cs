using System.Collections.Concurrent;

namespace Korvane.Engine;

/// <summary>
/// Completions posted from other threads (HTTP, ffmpeg, timers), run at the start of the next frame
/// on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        for (var n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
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
