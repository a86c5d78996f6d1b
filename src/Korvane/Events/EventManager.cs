using Korvane.Core;

namespace Korvane.Events;

/// <summary>
/// The known <see cref="GameEvent"/> assets, raised by name so that content, machine actions and
/// buttons can fire an event from a text. Names are compared without regard to case.
/// </summary>
public sealed class EventManager : BaseManager<EventManager>
{
    /// <summary>The events of the scene, in the order they are looked through.</summary>
    public List<GameEvent> Events { get; } = [];

    /// <summary>The first event whose name equals <paramref name="eventName"/> in any letter case, or null.</summary>
    public GameEvent? GetEventByName(string? eventName)
    {
        if (eventName is null)
        {
            return null;
        }

        foreach (var e in Events)
        {
            if (e is not null && string.Equals(e.EventName.ToLowerInvariant(), eventName.ToLowerInvariant(), StringComparison.Ordinal))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>True when the event was found and raised, also when it refused the call for want of its value.</summary>
    public bool RaiseEventByName(string? eventName) => Raise(eventName, static e => e.Raise());

    public bool RaiseEventByName(string? eventName, bool value) => Raise(eventName, e => e.Raise(value));

    public bool RaiseEventByName(string? eventName, float value) => Raise(eventName, e => e.Raise(value));

    public bool RaiseEventByName(string? eventName, int value) => Raise(eventName, e => e.Raise(value));

    public bool RaiseEventByName(string? eventName, string value) => Raise(eventName, e => e.Raise(value));

    /// <summary>Raises an event that carries an engine object.</summary>
    public bool RaiseEventByName(string? eventName, object? engineObject) => Raise(eventName, e => e.Raise(engineObject));

    private bool Raise(string? eventName, Action<GameEvent> raise)
    {
        if (GetEventByName(eventName) is not { } found)
        {
            return false;
        }

        raise(found);
        return true;
    }
}
