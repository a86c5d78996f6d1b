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

    public void Raise(Action<TDelegate> call)
    {
        if (items.Count == 0)
        {
            return;
        }

        var snapshot = items.ToArray();
        var startVersion = version;
        foreach (var listener in snapshot)
        {
            if (version != startVersion && !items.Contains(listener))
            {
                continue;
            }

            try
            {
                call(listener);
            }
#pragma warning disable CA1031 // a failing listener is logged; the others still hear the event
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[Event] listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
