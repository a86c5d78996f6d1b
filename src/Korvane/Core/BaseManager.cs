namespace Korvane.Core;

public abstract class BaseManager : Initializable, IManagerBehaviour
{
}

/// <summary>A manager with one instance, reachable anywhere as <c>T.Instance</c>.</summary>
public abstract class BaseManager<T> : SingletonBehaviour<T>, IManagerBehaviour
    where T : BaseManager<T>, new()
{
}
