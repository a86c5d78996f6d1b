namespace Korvane.Platform.Machines;

/// <summary>A registered action: its name, its parameters and how to make one.</summary>
public sealed class ActionKind
{
    private readonly Func<MachineAction> _create;

    internal ActionKind(string name, IReadOnlyList<ParameterKind> parameters, Func<MachineAction> create)
    {
        Name = name;
        Parameters = parameters;
        _create = create;
    }

    public string Name { get; }

    public IReadOnlyList<ParameterKind> Parameters { get; }

    /// <summary>The authoring checks made of each use of the action.</summary>
    internal IReadOnlyList<ActionCheck> Checks { get; init; } = [];

    public ParameterKind? Find(string parameterName)
    {
        foreach (var p in Parameters)
        {
            if (string.Equals(p.Name, parameterName, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    internal MachineAction Create() => _create();
}
