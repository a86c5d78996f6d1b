using System.Globalization;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// An event list content sets up on a component: listeners added in code, and calls read from the
/// package, each a message (by name, to <c>[Message]</c> methods only) sent to an object found by
/// its path from the component's object ("" for the object itself, see <see cref="ContentPath"/>).
/// </summary>
public class ContentEvent
{
    private readonly List<ContentCall> _calls = [];

    /// <summary>Listeners in code, raised before the calls.</summary>
    public Event Listeners { get; } = new();

    public IReadOnlyList<ContentCall> Calls => _calls;

    /// <summary>True when nothing would happen on a raise.</summary>
    public virtual bool IsEmpty => _calls.Count == 0 && Listeners.ListenerCount == 0;

    public void AddCall(ContentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls.Add(call);
    }

    /// <summary>Raises the listeners, then sends every call from <paramref name="from"/>.</summary>
    public void Invoke(SceneObject from) => Invoke(from, null);

    private protected void Invoke(SceneObject from, string? value)
    {
        ArgumentNullException.ThrowIfNull(from);
        Listeners.Invoke();
        foreach (var call in _calls.ToArray())
        {
            call.Send(from, value);
        }
    }
}

/// <summary>An event list whose raise carries a number, passed to calls that have no text of their own.</summary>
public sealed class ContentEvent<T> : ContentEvent
    where T : IFormattable
{
    public Event<T> ValueListeners { get; } = new();

    public override bool IsEmpty => base.IsEmpty && ValueListeners.ListenerCount == 0;

    public void Invoke(SceneObject from, T value)
    {
        ValueListeners.Invoke(value);
        Invoke(from, value.ToString(null, CultureInfo.InvariantCulture));
    }
}
