namespace Korvane.Engine;

/// <summary>
/// A listener event without argument. Raising walks a snapshot of the listeners, so listeners may
/// add or remove listeners while it runs; one removed during the raise is not called.
/// </summary>
public class Event
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke() => _listeners.Raise(0, static (a, _) => a());
}

/// <summary>A listener event with one argument; see <see cref="Event"/>.</summary>
public class Event<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value) => _listeners.Raise(value, static (a, v) => a(v));
}
