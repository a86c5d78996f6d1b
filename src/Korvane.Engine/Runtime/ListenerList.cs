/*
 * Holds listeners in the order they were added and raises them from a pooled snapshot, so a
 * callback may change the list during the raise. Each change moves a version number on, which
 * tells a running raise when its snapshot may be stale. State travels beside the delegate, letting
 * callers pass a static lambda that captures nothing.
 */
using System.Buffers;

namespace Korvane.Engine;

internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> _items = [];
    private int _version;

    public int Count => _items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
        _version++;
    }

    public void Remove(TDelegate listener)
    {
        if (_items.Remove(listener))
        {
            _version++;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _version++;
    }

    public void Raise<TState>(TState state, Action<TDelegate, TState> call)
    {
        if (_items.Count == 0)
        {
            return;
        }

        // A pooled snapshot: events raised every frame allocate nothing.
        var count = _items.Count;
        var snapshot = ArrayPool<TDelegate>.Shared.Rent(count);
        _items.CopyTo(snapshot);
        var startVersion = _version;
        try
        {
            for (var i = 0; i < count; i++)
            {
                Call(snapshot[i], state, call, startVersion);
            }
        }
        finally
        {
            // Only the first count slots were written, though the rented array may be longer;
            // clearing them keeps the pool from holding listeners alive.
            Array.Clear(snapshot, 0, count);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }

    private void Call<TState>(TDelegate listener, TState state, Action<TDelegate, TState> call, int startVersion)
    {
        // The linear search runs only after a change. With A, B and C listed, if A removes B, B is
        // skipped and C is still found.
        if (_version != startVersion && !_items.Contains(listener))
        {
            return;
        }

        try
        {
            call(listener, state);
        }
#pragma warning disable CA1031 // a failing listener is logged; the others still hear the event
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"[Event] listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
