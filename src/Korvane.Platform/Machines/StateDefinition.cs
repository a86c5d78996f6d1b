namespace Korvane.Platform.Machines;

/// <summary>A transition: the event, and the state it leads to.</summary>
public readonly record struct TransitionDefinition(string Event, string To);

/// <summary>A state as the manifest gives it: its actions in order and the events that lead out of it.</summary>
public sealed class StateDefinition
{
    internal StateDefinition(string name, IReadOnlyList<ActionDefinition> actions, IReadOnlyList<TransitionDefinition> transitions, string where)
    {
        Name = name;
        Actions = actions;
        Transitions = transitions;
        Where = where;
    }

    public string Name { get; }

    /// <summary>The actions that loaded (one with a fault is left out).</summary>
    public IReadOnlyList<ActionDefinition> Actions { get; }

    public IReadOnlyList<TransitionDefinition> Transitions { get; }

    public string Where { get; }
}
