using Korvane.Platform.Machines;

namespace Korvane.Platform.Packages;

/// <summary>How a content package is opened: its limits, and the component types and machine actions its templates may use.</summary>
public sealed record PackageOptions
{
    public PackageLimits Limits { get; init; } = PackageLimits.Default;

    /// <summary>The known component types; the engine's own when not given.</summary>
    public ComponentRegistry Components { get; init; } = ComponentRegistry.CreateDefault();

    /// <summary>The actions its state machines may use; the built-in ones when not given.</summary>
    public ActionRegistry Actions { get; init; } = ActionRegistry.CreateDefault();
}
