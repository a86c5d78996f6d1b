using System.Buffers;

namespace Korvane.Engine;

internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> items = [];
    private int version;

    public int Count => items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        items.Add(listener);
        version++;
    }

    public void Remove(TDelegate listener)
    {
        if (items.Remove(listener))
        {
            version++;
        }
    }

    public void Clear()
    {
        items.Clear();
        version++;
    }

    public void Raise<TState>(TState state, Action<TDelegate, TState> call)
    {
        if (items.Count == 0)
        {
            return;
        }

        // A pooled snapshot: events raised every frame allocate nothing.
        var count = items.Count;
        var snapshot = ArrayPool<TDelegate>.Shared.Rent(count);
        items.CopyTo(snapshot);
        var startVersion = version;
        try
        {
            for (var i = 0; i < count; i++)
            {
                Call(snapshot[i], state, call, startVersion);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<TDelegate>.Shared.Return(snapshot);
        }
    }

    private void Call<TState>(TDelegate listener, TState state, Action<TDelegate, TState> call, int startVersion)
    {
        if (version != startVersion && !items.Contains(listener))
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
