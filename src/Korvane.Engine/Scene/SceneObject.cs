namespace Korvane.Engine;

/// <summary>
/// An object of the loaded scene: a name, a layer, an active flag, a <see cref="Transform"/> and
/// its components. Created into <see cref="World.Current"/> unless a world is given.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private int _layer;

    public SceneObject(string name = "SceneObject", World? world = null)
    {
        Name = name ?? string.Empty;
        World = world ?? World.Current;
        Transform = new Transform(this);
        World.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>Free text a host may select objects by (for example objects hidden from captures).</summary>
    public string Tag { get; set; } = string.Empty;

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>Layer 0–31; cameras, lights and ray casts select objects by a mask of layers.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>True once the object has been destroyed (at the end of the frame it was marked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction, to be destroyed at the end of this frame's updates.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <paramref name="o"/> is null or destroyed, the way callers test for "absent".</summary>
    public static bool IsNullOrDestroyed(SceneObject? o) => o is null || o.IsDestroyed;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        ActiveSelf = value;
        World.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or an interface).</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        CollectOwn(result);
        return result;
    }

    /// <summary>First match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>First match on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                t.SceneObject.CollectOwn(result);
            }
        }

        return result;
    }

    /// <summary>Calls the <see cref="MessageAttribute"/> methods named <paramref name="message"/> on this object's components.</summary>
    public bool SendMessage(string message, string? argument = null) => Messaging.Send(this, message, argument);

    /// <summary>As <see cref="SendMessage"/>, on this object and every active descendant.</summary>
    public bool BroadcastMessage(string message, string? argument = null) => Messaging.Broadcast(this, message, argument);

    /// <summary>Destroys this object and its descendants at the end of the frame's updates.</summary>
    public void Destroy() => World.Destroy(this);

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void CollectOwn<T>(List<T> result)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectOwn(result);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{Name} has been destroyed");
        }

        c.SceneObject = this;
        _components.Add(c);
        World.Attached(c);
        return c;
    }
}
