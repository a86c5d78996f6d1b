using Korvane.ContentComponents;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.Tools.Machines;

/// <summary>What the tools check packages against: the machine actions and component types a player knows.</summary>
internal static class ToolActions
{
    public static ActionRegistry Create() => ContentRegistries.Actions();

    public static ComponentRegistry Components() => ContentRegistries.Components();

    /// <summary>How the tools open a package: as a player does.</summary>
    public static PackageOptions PackageOptions() => ContentRegistries.PackageOptions();
}
