namespace Korvane.Platform.Machines;

/// <summary>A registered action: its name, its parameters and how to make one.</summary>
public sealed class ActionSpec
{
    private readonly Func<MachineAction> _create;

    internal ActionSpec(string name, IReadOnlyList<ParameterSpec> parameters, Func<MachineAction> create)
    {
        Name = name;
        Parameters = parameters;
        _create = create;
    }

    public string Name { get; }

    public IReadOnlyList<ParameterSpec> Parameters { get; }

    /// <summary>The authoring checks made of each use of the action.</summary>
    internal IReadOnlyList<ActionCheck> Checks { get; init; } = [];

    public ParameterSpec? Find(string parameterName)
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
