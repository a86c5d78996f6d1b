using Korvane.Engine;

namespace Korvane.Core;

/// <summary>A listener event carrying a number, such as a progress value from 0 to 1.</summary>
public sealed class FloatEvent : Event<float>
{
}
