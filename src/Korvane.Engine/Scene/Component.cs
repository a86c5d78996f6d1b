using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls the overridable steps in this
/// order: Awake (once, when the object is first active), OnEnable, Start (before the first Update),
/// then FixedUpdate / Update / LateUpdate every frame, OnDisable, and OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    protected Component() => Slots = ComponentSlots.None;

    /// <summary>The object this component is attached to; set before Awake.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    /// <summary>Disabled components get no updates; their routines go on (only deactivation ends them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (!Awoken || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                World.Enable(this);
            }
            else
            {
                World.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool IsEnabledInWorld { get; set; }

    internal bool MarkedForDestroy { get; set; }

    internal ComponentSlots Slots;

    internal List<Routine>? Routines { get; set; }

    protected Time Time => World.Time;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T GetOrAddComponent<T>()
        where T : Component, new() => SceneObject.GetOrAddComponent<T>();

    /// <summary>Starts a frame routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return World.StartRoutine(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => World.StopRoutines(this);

    /// <summary>Destroys this component at the end of the frame's updates.</summary>
    public void Destroy() => World.Destroy(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The operating system paused (true) or resumed (false) the application.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }
}

/// <summary>Where a component sits in the world's per-step lists (−1: not listed).</summary>
internal struct ComponentSlots
{
    public int Update;
    public int LateUpdate;
    public int FixedUpdate;

    public static ComponentSlots None => new() { Update = -1, LateUpdate = -1, FixedUpdate = -1 };
}
