using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>"ActivateObject": makes <c>target</c> active or inactive and finishes. Deactivating the machine's own object pauses the machine.</summary>
internal sealed class ActivateObjectAction : MachineAction
{
    public Variable<SceneObject?>? Target { get; set; }

    public Variable<bool>? Active { get; set; }

    protected internal override void OnEnter()
    {
        Finish();
        var target = Target?.Value;
        if (!SceneObject.IsNullOrDestroyed(target))
        {
            target!.SetActive(Active?.Value ?? true);
        }
    }
}
