using System.Buffers;
using Korvane.Engine;

namespace Korvane.Events;

/// <summary>
/// A named event that parts of a scene raise and listen to without knowing each other: a data
/// asset with a name, the one kind of value it carries and a note for authors. Listeners register
/// while they are enabled and are called from the last registered to the first.
/// </summary>
/// <remarks>
/// A raise walks a snapshot of the listeners, so a listener may register or unregister listeners
/// (itself included) while it is called; one unregistered during the raise is not called.
/// </remarks>
public sealed class GameEvent
{
    public const string WrongParameterMessage = "This Event does not support the provided parameter.";

    private readonly List<GameEventListener> _listeners = [];
    private readonly string _eventName;
    private int _version;

    /// <param name="name">The asset's own name, which is the event's name when <paramref name="eventName"/> is empty.</param>
    public GameEvent(string name, EventParameterType parameterType = EventParameterType.None, string? eventName = null, string? documentation = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        ParameterType = parameterType;
        _eventName = eventName ?? string.Empty;
        Documentation = documentation ?? string.Empty;
    }

    /// <summary>The asset's own name.</summary>
    public string Name { get; }

    /// <summary>The name it is raised by: its own event name, or the asset's name when it has none.</summary>
    public string EventName => _eventName.Length > 0 ? _eventName : Name;

    public EventParameterType ParameterType { get; }

    /// <summary>What the event means, for authors.</summary>
    public string Documentation { get; }

    /// <summary>The registered listeners in registration order; the same listener may be there twice.</summary>
    public IReadOnlyList<GameEventListener> Listeners => _listeners;

    public void RegisterListener(GameEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _version++;
    }

    /// <summary>Removes the first registration of the listener.</summary>
    public void UnregisterListener(GameEventListener listener)
    {
        if (listener is not null && _listeners.Remove(listener))
        {
            _version++;
        }
    }

    public void Raise() => Raise(EventParameterType.None, 0, static (l, _) => l.OnEventRaised());

    public void Raise(bool value) => Raise(EventParameterType.Bool, value, static (l, v) => l.OnEventRaised(v));

    public void Raise(float value) => Raise(EventParameterType.Float, value, static (l, v) => l.OnEventRaised(v));

    public void Raise(int value) => Raise(EventParameterType.Int, value, static (l, v) => l.OnEventRaised(v));

    public void Raise(string value) => Raise(EventParameterType.String, value, static (l, v) => l.OnEventRaised(v));

    /// <summary>Raises an event that carries an engine object (a scene object, a component, an asset).</summary>
    public void Raise(object? engineObject) => Raise(EventParameterType.Object, engineObject, static (l, v) => l.OnEventRaised(v));

    public override string ToString() => EventName;

    private void Raise<T>(EventParameterType type, T value, Action<GameEventListener, T> call)
    {
        if (ParameterType != type)
        {
            Log.Error(WrongParameterMessage);
            return;
        }

        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<GameEventListener>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        var version = _version;
        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                var listener = snapshot[i];
                if (_version != version && !_listeners.Contains(listener))
                {
                    continue;
                }

                try
                {
                    call(listener, value);
                }
#pragma warning disable CA1031 // a failing listener is logged; the others still hear the event
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Error($"[GameEvent] {EventName}: a listener on {listener.Name} failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<GameEventListener>.Shared.Return(snapshot);
        }
    }
}
