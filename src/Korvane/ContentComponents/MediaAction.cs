using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// The shared part of the actions that drive a media controller: at set-up the object that carries
/// it (the given one, else "App/Media/UI/Screen") and the controller on it, kept for the action's
/// life, and the controller's notifications turned into events of the machine, attached once and
/// let go when the machine is destroyed. These actions have no frame step: <c>everyFrame</c> only
/// keeps them from finishing.
/// </summary>
public abstract class MediaAction<TController> : MachineAction
    where TController : Component
{
    /// <summary>Where the application's media controllers live.</summary>
    public const string ScreenPath = "App/Media/UI/Screen";

    private readonly List<(Event Notification, Action Handler)> _attached = [];
    private readonly List<Action> _detachers = [];

    /// <summary>The object variable naming the controller's object; none means the application's own.</summary>
    public Variable<SceneObject?>? ControllerObject { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    /// <summary>The controller found at set-up, if any.</summary>
    public TController? Controller { get; private set; }

    /// <summary>The object that carries the application's media controllers, when the scene has it.</summary>
    public static SceneObject? FindScreen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var slash = ScreenPath.IndexOf('/', StringComparison.Ordinal);
        return world.Find(ScreenPath[..slash], includeInactive: true)?.Transform.Find(ScreenPath[(slash + 1)..])?.SceneObject;
    }

    protected override void OnSetUp()
    {
        var holder = ControllerObject?.Value is { IsDestroyed: false } given ? given : null;
        if (holder is null)
        {
            holder = FindScreen(World);
            if (ControllerObject is not null && holder is not null)
            {
                ControllerObject.Value = holder;
            }
        }

        Controller = holder?.GetComponent<TController>();
        Detach();
        if (Controller is not null)
        {
            Attach(Controller);
        }
    }

    protected override void OnTearDown()
    {
        Detach();
        Controller = null;
    }

    /// <summary>Attaches the action's handlers to the controller's notifications (through the two <c>Relay</c> overloads).</summary>
    protected abstract void Attach(TController controller);

    /// <summary>Every raise of <paramref name="notification"/> sends <paramref name="eventName"/> to the machine.</summary>
    protected void Relay(Event notification, Variable<string>? eventName)
    {
        void Handler() => SendEvent(eventName);
        notification.AddListener(Handler);
        _attached.Add((notification, Handler));
    }

    /// <summary>Every raise of <paramref name="notification"/> calls <paramref name="handler"/> with what it carries.</summary>
    protected void Relay<T>(Event<T> notification, Action<T> handler)
    {
        notification.AddListener(handler);
        _detachers.Add(() => notification.RemoveListener(handler));
    }

    /// <summary>Finishes unless <c>everyFrame</c> keeps the action running.</summary>
    protected void FinishUnlessEveryFrame()
    {
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected void Missing(string text) => Log.Info(text);

    private void Detach()
    {
        foreach (var (notification, handler) in _attached)
        {
            notification.RemoveListener(handler);
        }

        foreach (var detach in _detachers)
        {
            detach();
        }

        _attached.Clear();
        _detachers.Clear();
    }
}
