using System.Diagnostics.CodeAnalysis;

namespace Korvane.Engine;

/// <summary>
/// The collaborators a world keeps for itself (its interface context, tracking session, debug
/// drawing, scene catalog and the like), one per type. Entries are keyed by the type argument
/// exactly: a service set as an interface is found as that interface, not as its class. They live
/// as long as the world; the registry never disposes what it holds, so whoever ends a service
/// removes it. Like the world, it is used from the thread that ticks.
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _services = [];

    internal WorldServices(World world) => _world = world;

    /// <summary>The service of this type; absent, it is a fault of the caller's wiring and throws.</summary>
    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"The world has no {typeof(T).Name} service");

    /// <summary>The service of this type if there is one, without making one.</summary>
    public bool TryGet<T>([MaybeNullWhen(false)] out T service)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null;
        return false;
    }

    /// <summary>
    /// The service of this type, made by <paramref name="create"/> the first time it is asked for.
    /// The factory may add other services (should it set this very type, what it returns wins).
    /// </summary>
    public T GetOrAdd<T>(Func<World, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (TryGet<T>(out var service))
        {
            return service;
        }

        service = create(_world) ?? throw new InvalidOperationException($"The factory of the {typeof(T).Name} service made nothing");
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>Sets the service of this type, replacing the one there was.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Forgets the service of this type; false when there was none.</summary>
    public bool Remove<T>()
        where T : class =>
        _services.Remove(typeof(T));
}
