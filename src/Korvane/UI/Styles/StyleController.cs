using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Holds the interface's style sheet and applies it to every active <see cref="StyleableElement"/>.
/// Without a sheet of its own it uses the built-in one. Elements find the world's controller (the
/// first in the scene, or one made on an object named "StyleController").
/// </summary>
public sealed class StyleController : Component
{
    public const string ObjectName = "StyleController";

    private static StyleController? _shared;
    private StyleSheetAsset? _styleSheet;

    /// <summary>The sheet applied last (null until one is set or asked for).</summary>
    public StyleSheetAsset? StyleSheet => _styleSheet;

    /// <summary>The world's controller: the stored one while it lives, else the first in the scene, else a new one.</summary>
    public static StyleController Shared(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stored = _shared;
        if (stored is not null && !stored.IsDestroyed && ReferenceEquals(stored.World, world))
        {
            return stored;
        }

        stored = world.FindFirst<StyleController>(includeInactive: true);
        if (stored is null || stored.IsDestroyed)
        {
            stored = new SceneObject(ObjectName, world).AddComponent<StyleController>();
        }

        _shared = stored;
        return stored;
    }

    /// <summary>The sheet, the built-in one when none is set.</summary>
    public StyleSheetAsset GetStyles() => _styleSheet ??= StyleSheetAsset.CreateDefault();

    public void ApplyStyles() => ApplyStyles(GetStyles());

    /// <summary>Makes <paramref name="sheet"/> the sheet and restyles every active element with it.</summary>
    public void ApplyStyles(StyleSheetAsset sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        _styleSheet = sheet;
        foreach (var element in World.FindAll<StyleableElement>())
        {
            element.ApplyStyles(sheet);
        }

        Canvas.ForceUpdateCanvases();
    }
}
