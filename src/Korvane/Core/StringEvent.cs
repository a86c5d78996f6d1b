using Korvane.Engine;

namespace Korvane.Core;

/// <summary>A listener event carrying a text (a URL, a command, a name).</summary>
public sealed class StringEvent : Event<string>
{
}
