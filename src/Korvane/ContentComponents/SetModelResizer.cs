/*
 * Configures the target's ModelResizer with a bounds object, goal size, mode and axes; the
 * resizing itself is not worked out here. OnEnter applies the settings, and the first OnUpdate
 * applies them again and finishes.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetModelResizer": gives the target's <see cref="ModelResizer"/> (added when missing) the
/// bounds object, goal size, mode and axes. On entering and again on the next frame, then finishes.
/// </summary>
public sealed class SetModelResizer : MachineAction
{
    /// <summary>The modes by their stored names; the position is the number stored in content.</summary>
    public static IReadOnlyList<string> ModeNames { get; } = Enum.GetNames<ResizeMode>();

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<SceneObject?>? FitToObject { get; set; }

    public Variable<Vector3>? GoalSize { get; set; }

    /// <summary>
    /// Holds the mode as a number. The property has the same name as the enum, which is why the
    /// code below writes ContentComponents.ResizeMode for the type.
    /// </summary>
    public Variable<int>? ResizeMode { get; set; }

    public Variable<bool>? FitToXAxis { get; set; }

    public Variable<bool>? FitToYAxis { get; set; }

    public Variable<bool>? FitToZAxis { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetModelResizer>("SetModelResizer", static p => p
            .Object("targetObject", ownerByDefault: false, static (a, v) => a.TargetObject = v)
            .Object("fitToObject", ownerByDefault: false, static (a, v) => a.FitToObject = v)
            .Vector3("goalSize", Vector3.One, static (a, v) => a.GoalSize = v)
            .Enum("resizeMode", ModeNames, (int)ContentComponents.ResizeMode.Average, static (a, v) => a.ResizeMode = v)
            .Bool("fitToXAxis", true, static (a, v) => a.FitToXAxis = v)
            .Bool("fitToYAxis", true, static (a, v) => a.FitToYAxis = v)
            .Bool("fitToZAxis", true, static (a, v) => a.FitToZAxis = v));

    protected override void OnEnter() => Apply();

    /// <summary>
    /// Reads the variables again, so objects that became available after entering are still picked
    /// up. The action finishes even if one is still missing.
    /// </summary>
    protected override void OnUpdate()
    {
        Apply();
        Finish();
    }

    private void Apply()
    {
        // Without both a live target and a live bounds object nothing is added or changed.
        if (TargetObject?.Value is not { IsDestroyed: false } target || FitToObject?.Value is not { IsDestroyed: false } bounds)
        {
            return;
        }

        // Looks for an existing resizer first, so the second pass does not add another.
        var resizer = target.GetComponent<ModelResizer>() ?? target.AddComponent<ModelResizer>();
        resizer.SetBoundsBox(bounds);
        resizer.GoalSize = GoalSize?.Value ?? Vector3.One;
        var mode = ResizeMode?.Value ?? (int)ContentComponents.ResizeMode.Average;
        // A cast from int to an enum accepts numbers that name no member, so the number is checked
        // and an undefined one becomes Average. An unset mode takes the same value.
        resizer.ResizeMode = Enum.IsDefined((ContentComponents.ResizeMode)mode) ? (ContentComponents.ResizeMode)mode : ContentComponents.ResizeMode.Average;
        resizer.FitToXAxis = FitToXAxis?.Value ?? true;
        resizer.FitToYAxis = FitToYAxis?.Value ?? true;
        resizer.FitToZAxis = FitToZAxis?.Value ?? true;
    }
}
