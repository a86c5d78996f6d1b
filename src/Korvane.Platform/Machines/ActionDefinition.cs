/*
 * Keeps an action kind together with its parameter bindings as a reusable recipe: each Create call
 * builds a new action instance and fills it from the bindings, so one definition can serve several
 * machines.
 */
namespace Korvane.Platform.Machines;

/// <summary>An action of a state as the manifest gives it, checked against its registered parameters.</summary>
public sealed class ActionDefinition
{
    internal ActionDefinition(ActionKind kind, IReadOnlyList<ParameterBinding> bindings, string where)
    {
        Kind = kind;
        Bindings = bindings;
        Where = where;
    }

    public string Name => Kind.Name;

    public ActionKind Kind { get; }

    public string Where { get; }

    internal IReadOnlyList<ParameterBinding> Bindings { get; }

    internal MachineAction Create(StateMachine machine, MachineState state, MachineContext context)
    {
        var action = Kind.Create();
        // Machine, State and ActionName are set before the loop, so an assign delegate already
        // finds them on the action.
        action.Machine = machine;
        action.State = state;
        action.ActionName = Kind.Name;
        foreach (var binding in Bindings)
        {
            binding.Kind.Assign(action, binding.Resolve(machine, context, Where));
        }

        return action;
    }
}
