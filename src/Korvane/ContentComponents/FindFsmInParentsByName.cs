using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "FindFSMInParentsByName": the nearest object above <c>childObject</c> (its parent first) whose
/// first machine is named <c>fsmName</c> (its own or its template's name, in any letter case); with
/// no such object nothing is stored. On entering, and every frame with <c>everyFrame</c>.
/// </summary>
public sealed class FindFsmInParentsByName : MachineAction
{
    public Variable<SceneObject?>? ChildObject { get; set; }

    public Variable<SceneObject?>? StoreFsmObject { get; set; }

    public Variable<string>? FsmName { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<FindFsmInParentsByName>("FindFSMInParentsByName", static p => p
            .Object("childObject", ownerByDefault: true, static (a, v) => a.ChildObject = v)
            .Output<SceneObject?>("storeFsmObject", VariableType.SceneObject, static (a, v) => a.StoreFsmObject = v)
            .String("fsmName", null, static (a, v) => a.FsmName = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Search();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Search();

    private void Search()
    {
        if (StoreFsmObject is null || ChildObject?.Value is not { IsDestroyed: false } child)
        {
            return;
        }

        for (var t = child.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<StateMachine>() is { } first && first.IsNamed(FsmName?.Value))
            {
                StoreFsmObject.Value = t.SceneObject;
                return;
            }
        }
    }
}
