using Korvane.Content;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "ObjectTapped": sends <c>sendEvent</c> whenever the target (or, with <c>includeChildren</c>,
/// something below it) is the first thing a tap meets, cast from the camera that draws the target.
/// A tap is a one-finger press that began this frame away from the interface. Runs while its state
/// is active.
/// </summary>
public sealed class ObjectTapped : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<string>? SendEventName { get; set; }

    public Variable<bool>? IncludeChildren { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<ObjectTapped>("ObjectTapped", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Event("sendEvent", static (a, v) => a.SendEventName = v)
            .Bool("includeChildren", true, static (a, v) => a.IncludeChildren = v));

    protected override void OnUpdate()
    {
        // The press comes first: most frames have none, and then nothing else is looked at.
        if (ContentTaps.PressThisFrame(World) is null || TargetObject?.Value is not { IsDestroyed: false } target
            || ContentCameras.For(target) is not { } camera || ContentTaps.HitThisFrame(camera) is not { } hit)
        {
            return;
        }

        if (hit == target || (IncludeChildren?.Value != false && hit.Transform.IsChildOf(target.Transform)))
        {
            SendEvent(SendEventName);
        }
    }
}
