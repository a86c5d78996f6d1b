namespace Korvane.Platform.Machines;

/// <summary>A state of a running machine: its actions in order and the events that lead out of it.</summary>
public sealed class MachineState
{
    private readonly Dictionary<string, MachineState> _transitions = new(StringComparer.Ordinal);
    private MachineAction[] _actions = [];

    internal MachineState(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Position among the machine's states.</summary>
    public int Index { get; }

    public IReadOnlyList<MachineAction> Actions => _actions;

    /// <summary>The state an event leads to from here, leaving out the machine's global transitions.</summary>
    public MachineState? TransitionFor(string eventName) => _transitions.GetValueOrDefault(eventName);

    public IReadOnlyDictionary<string, MachineState> Transitions => _transitions;

    internal MachineAction[] ActionArray => _actions;

    internal void SetActions(MachineAction[] actions) => _actions = actions;

    internal void AddTransition(string eventName, MachineState to) => _transitions[eventName] = to;

    public override string ToString() => Name;
}
