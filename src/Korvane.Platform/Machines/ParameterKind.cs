namespace Korvane.Platform.Machines;

/// <summary>
/// One parameter an action takes: its name in the manifest, the type of value, and what it is
/// when the manifest leaves it out (a literal default, the owner, or none).
/// </summary>
public sealed class ParameterKind
{
    internal ParameterKind(string name, VariableType? type, Action<MachineAction, Variable?> assign)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        Assign = assign;
    }

    public string Name { get; }

    /// <summary>The type of value; null for a parameter that takes a variable of any type, or the type of another parameter.</summary>
    public VariableType? Type { get; }

    /// <summary>Only a variable will do (the action writes to it); a literal is refused.</summary>
    public bool VariableOnly { get; init; }

    /// <summary>The parameter names an event: a text, or a text variable holding the name.</summary>
    public bool IsEvent { get; init; }

    /// <summary>The parameter takes the type of the variable given for this other parameter.</summary>
    public string? SameTypeAs { get; init; }

    /// <summary>For enumerations: the names, in order of their values.</summary>
    public IReadOnlyList<string>? EnumNames { get; init; }

    /// <summary>For arrays: the element type they must hold, or null for any.</summary>
    public VariableType? ElementType { get; init; }

    /// <summary>For scene objects: left out means the machine's own object.</summary>
    public bool OwnerByDefault { get; init; }

    /// <summary>The value when the parameter is left out (a float, an int, a text, a vector…); null means none.</summary>
    public object? Default { get; init; }

    internal Action<MachineAction, Variable?> Assign { get; }

    /// <summary>How the manifest's author reads the parameter ("float", "variable", "event").</summary>
    public string Describe() =>
        IsEvent ? "event"
        : SameTypeAs is not null ? $"the type of '{SameTypeAs}'"
        : Type is null ? "variable"
        : (VariableOnly ? "variable of type " : string.Empty) + (Type == VariableType.Array && ElementType is { } e ? $"array of {VariableTypes.NameOf(e)}" : VariableTypes.NameOf(Type.Value));
}
