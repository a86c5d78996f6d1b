/*
 * Passes a clip box, a recursion flag and three axis flags to the target's ModelClipper; no
 * clipping is worked out here. Apply runs once from OnEnter and once from the first OnUpdate,
 * which then finishes the action.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetModelClipper": gives the target's <see cref="ModelClipper"/> (added when missing) the clip
/// box and flags. On entering and again on the next frame, then finishes.
/// </summary>
public sealed class SetModelClipper : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<SceneObject?>? ClipObject { get; set; }

    public Variable<bool>? ClipChildrenRecursively { get; set; }

    public Variable<bool>? ClipXAxis { get; set; }

    public Variable<bool>? ClipYAxis { get; set; }

    public Variable<bool>? ClipZAxis { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetModelClipper>("SetModelClipper", static p => p
            .Object("targetObject", ownerByDefault: false, static (a, v) => a.TargetObject = v)
            .Object("clipObject", ownerByDefault: false, static (a, v) => a.ClipObject = v)
            .Bool("clipChildrenRecursively", true, static (a, v) => a.ClipChildrenRecursively = v)
            .Bool("clipXAxis", true, static (a, v) => a.ClipXAxis = v)
            .Bool("clipYAxis", true, static (a, v) => a.ClipYAxis = v)
            .Bool("clipZAxis", true, static (a, v) => a.ClipZAxis = v));

    protected override void OnEnter() => Apply();

    /// <summary>
    /// The second pass reads the variables again, so it can succeed where a target or box was still
    /// missing on entering. It finishes either way.
    /// </summary>
    protected override void OnUpdate()
    {
        Apply();
        Finish();
    }

    private void Apply()
    {
        // Both objects are checked before the component is looked up, so a missing box never
        // leaves a newly added clipper without one.
        if (TargetObject?.Value is not { IsDestroyed: false } target || ClipObject?.Value is not { IsDestroyed: false } box)
        {
            return;
        }

        // An existing clipper is reused, so the second pass configures the one the first pass
        // added.
        var clipper = target.GetComponent<ModelClipper>() ?? target.AddComponent<ModelClipper>();
        clipper.SetClipBox(box);
        // Flags without a variable count as true, the same as their registered defaults.
        clipper.ClipChildrenRecursively = ClipChildrenRecursively?.Value ?? true;
        clipper.ClipXAxis = ClipXAxis?.Value ?? true;
        clipper.ClipYAxis = ClipYAxis?.Value ?? true;
        clipper.ClipZAxis = ClipZAxis?.Value ?? true;
    }
}
