namespace Korvane.Engine;

/// <summary>
/// A listener event without argument. Raising walks a snapshot of the listeners, so listeners may
/// add or remove listeners while it runs; one removed during the raise is not called.
/// </summary>
public class Event
{
    private readonly ListenerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke() => listeners.Raise(0, static (a, _) => a());
}

/// <summary>A listener event with one argument; see <see cref="Event"/>.</summary>
public class Event<T>
{
    private readonly ListenerList<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value) => listeners.Raise(value, static (a, v) => a(v));
}
