using Korvane.Platform.Machines;

namespace Korvane.Tools.Machines;

/// <summary>The machine actions the tools check packages against: the ones a player knows.</summary>
internal static class ToolActions
{
    public static ActionRegistry Create() => ActionRegistry.CreateDefault();
}
