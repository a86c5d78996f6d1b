namespace Korvane.Platform.Machines;

/// <summary>An action of a state as the manifest gives it, checked against its registered parameters.</summary>
public sealed class ActionDefinition
{
    internal ActionDefinition(ActionSpec spec, IReadOnlyList<ParameterBinding> bindings, string where)
    {
        Spec = spec;
        Bindings = bindings;
        Where = where;
    }

    public string Name => Spec.Name;

    public ActionSpec Spec { get; }

    public string Where { get; }

    internal IReadOnlyList<ParameterBinding> Bindings { get; }

    internal MachineAction Create(StateMachine machine, MachineState state, MachineContext context)
    {
        var action = Spec.Create();
        action.Machine = machine;
        action.State = state;
        action.ActionName = Spec.Name;
        foreach (var binding in Bindings)
        {
            binding.Spec.Assign(action, binding.Resolve(machine, context, Where));
        }

        return action;
    }
}
