using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// A machine as a package's manifest gives it: its name (and template), the object that carries
/// it, its variables, states and global transitions, and its start state. <see cref="MachineCatalog"/>
/// reads them and makes them on template copies.
/// </summary>
public sealed class MachineDefinition
{
    internal MachineDefinition(string name, string where)
    {
        Name = name;
        Where = where;
    }

    public string Name { get; }

    /// <summary>The machine template it is built from, or null.</summary>
    public string? TemplateName { get; internal init; }

    /// <summary>The carrying object: the template's name, then child names ("Planet/Moons"); empty for a machine template.</summary>
    public string ObjectPath { get; internal init; } = string.Empty;

    /// <summary>JSON path of the machine in the manifest.</summary>
    public string Where { get; }

    public IReadOnlyList<VariableDefinition> Variables { get; internal init; } = [];

    public IReadOnlyList<StateDefinition> States { get; internal init; } = [];

    public IReadOnlyList<TransitionDefinition> GlobalTransitions { get; internal init; } = [];

    /// <summary>The state entered first: the one the manifest names, or the first.</summary>
    public string? StartState => StartName ?? (States.Count > 0 ? States[0].Name : null);

    internal string? StartName { get; init; }

    /// <summary>The template's name, the first segment of <see cref="ObjectPath"/>.</summary>
    public string TemplatePart => ObjectPath.Split('/', 2)[0];

    /// <summary>The child path below the template's root, the rest of <see cref="ObjectPath"/>.</summary>
    public string ChildPath => ObjectPath.Contains('/', StringComparison.Ordinal) ? ObjectPath.Split('/', 2)[1] : string.Empty;

    internal StateMachine AddTo(SceneObject owner, IMachineAssets? assets, Action<string> warn)
    {
        var context = new MachineContext(owner, assets, warn);
        var machine = owner.AddComponent<StateMachine>();
        foreach (var variable in Variables)
        {
            machine.Variables.Add(variable.Create(context));
        }

        var states = new MachineState[States.Count];
        var byName = new Dictionary<string, MachineState>(StringComparer.Ordinal);
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = new MachineState(States[i].Name, i);
            byName[states[i].Name] = states[i];
        }

        for (var i = 0; i < states.Length; i++)
        {
            var definition = States[i];
            var actions = new MachineAction[definition.Actions.Count];
            for (var j = 0; j < actions.Length; j++)
            {
                actions[j] = definition.Actions[j].Create(machine, states[i], context);
            }

            states[i].SetActions(actions);
            foreach (var t in definition.Transitions)
            {
                states[i].AddTransition(t.Event, byName[t.To]);
            }
        }

        machine.Configure(
            Name,
            TemplateName,
            states,
            StartState is { } start ? byName[start] : null,
            GlobalTransitions.Select(t => KeyValuePair.Create(t.Event, byName[t.To])));
        return machine;
    }
}
