namespace Korvane.Events;

/// <summary>The one value a <see cref="GameEvent"/> carries, if any.</summary>
public enum EventParameterType
{
    None = 0,
    Bool = 1,
    Float = 2,
    Int = 3,
    String = 4,

    /// <summary>A reference to an engine object: a scene object, a component or an asset.</summary>
    Object = 5,
}
