using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Events;

/// <summary>
/// Listens to one <see cref="GameEvent"/> while it is enabled and answers with its own events, one
/// for each kind of value.
/// </summary>
public sealed class GameEventListener : Component
{
    private GameEvent? _event;
    private bool _registered;

    /// <summary>The event listened to; changing it while enabled moves the registration.</summary>
    public GameEvent? Event
    {
        get => _event;
        set
        {
            if (ReferenceEquals(_event, value))
            {
                return;
            }

            Unregister();
            _event = value;
            if (IsActiveAndEnabled)
            {
                Register();
            }
        }
    }

    public Event Response { get; } = new();

    public BoolEvent BoolResponse { get; } = new();

    public FloatEvent FloatResponse { get; } = new();

    public Event<int> IntResponse { get; } = new();

    public StringEvent StringResponse { get; } = new();

    /// <summary>Any value.</summary>
    public Event<object?> ClassResponse { get; } = new();

    /// <summary>An engine object: a scene object, a component, an asset.</summary>
    public Event<object?> ObjectResponse { get; } = new();

    public void OnEventRaised() => Response.Invoke();

    public void OnEventRaised(bool value) => BoolResponse.Invoke(value);

    public void OnEventRaised(float value) => FloatResponse.Invoke(value);

    public void OnEventRaised(int value) => IntResponse.Invoke(value);

    public void OnEventRaised(string value) => StringResponse.Invoke(value);

    /// <summary>An engine object, as an event of that kind carries it.</summary>
    public void OnEventRaised(object? engineObject) => ObjectResponse.Invoke(engineObject);

    /// <summary>Any other value.</summary>
    public void OnEventRaised<T>(T value) => ClassResponse.Invoke(value);

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (!_registered && _event is not null)
        {
            _event.RegisterListener(this);
            _registered = true;
        }
    }

    private void Unregister()
    {
        if (_registered)
        {
            _event?.UnregisterListener(this);
            _registered = false;
        }
    }
}
