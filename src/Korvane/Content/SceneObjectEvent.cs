using Korvane.Engine;

namespace Korvane.Content;

/// <summary>A listener event carrying a scene object.</summary>
public sealed class SceneObjectEvent : Event<SceneObject>
{
}
