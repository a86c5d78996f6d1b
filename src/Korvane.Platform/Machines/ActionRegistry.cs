namespace Korvane.Platform.Machines;

/// <summary>
/// The actions machines may use, by name. A machine names actions only from here: nothing in a
/// package is looked up by reflection or loaded as code. The platform registers its built-ins;
/// the system registers its own content actions on top.
/// </summary>
public sealed class ActionRegistry
{
    private readonly Dictionary<string, ActionKind> _actions = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> ActionNames => _actions.Keys;

    /// <summary>A registry of the built-in actions (<see cref="BuiltInActions"/>).</summary>
    public static ActionRegistry CreateDefault()
    {
        var registry = new ActionRegistry();
        BuiltInActions.Register(registry);
        return registry;
    }

    /// <summary>Registers an action type under a name; a later registration of the name replaces the earlier one.</summary>
    public void Register<TAction>(string name, Action<ActionParameters<TAction>>? parameters = null)
        where TAction : MachineAction, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var declared = new ActionParameters<TAction>();
        parameters?.Invoke(declared);
        _actions[name] = new ActionKind(name, declared.Parameters, static () => new TAction()) { Checks = declared.Checks };
    }

    public bool IsKnown(string name) => name is not null && _actions.ContainsKey(name);

    public ActionKind? Find(string name) => name is not null ? _actions.GetValueOrDefault(name) : null;
}
