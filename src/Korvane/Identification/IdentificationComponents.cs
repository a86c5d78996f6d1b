using Korvane.Platform.Packages;

namespace Korvane.Identification;

/// <summary>The content components of identification that packages may name.</summary>
public static class IdentificationComponents
{
    /// <summary>Adds "ColoringSurface" (settings: snapshotAfter, seconds) and "MarkValueLabel" (ink, paper) to a registry.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<ColoringSurface>("ColoringSurface", static (c, s) => c.SnapshotAfter = Math.Max(0f, s.GetFloat("snapshotAfter", 0f)));
        registry.Register<MarkValueLabel>("MarkValueLabel", static (c, s) =>
        {
            c.Ink = s.GetColor("ink", c.Ink);
            c.Paper = s.GetColor("paper", c.Paper);
        });
        return registry;
    }

    /// <summary>The engine's components and these.</summary>
    public static ComponentRegistry CreateRegistry() => Register(ComponentRegistry.CreateDefault());
}
