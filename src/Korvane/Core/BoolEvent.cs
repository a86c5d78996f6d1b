using Korvane.Engine;

namespace Korvane.Core;

/// <summary>A listener event carrying a flag.</summary>
public sealed class BoolEvent : Event<bool>
{
}
