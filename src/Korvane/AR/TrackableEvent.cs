using Korvane.Engine;

namespace Korvane.AR;

/// <summary>A tracking event; the argument is the trackable that raised it.</summary>
public sealed class TrackableEvent : Event<TrackableBehaviour>
{
}
