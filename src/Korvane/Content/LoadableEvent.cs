using Korvane.Engine;

namespace Korvane.Content;

/// <summary>A lifecycle event of a loadable; the argument is the loadable that raised it.</summary>
public sealed class LoadableEvent : Event<LoadableBehaviour>
{
}
