namespace Korvane.Core;

/// <summary>A controller of which any number may exist; its owner holds the reference.</summary>
public abstract class BaseController : Initializable, IController
{
}

/// <summary>A controller with one instance, reachable anywhere as <c>T.Instance</c>.</summary>
public abstract class BaseController<T> : SingletonBehaviour<T>, IController
    where T : BaseController<T>, new()
{
}
