namespace Korvane.Platform.Machines;

/// <summary>A variable holding one of a fixed list of names, as its index (<see cref="Variable{T}.Value"/>).</summary>
public sealed class EnumVariable : Variable<int>
{
    internal EnumVariable(string name, IReadOnlyList<string> names)
        : base(name, VariableType.Enum)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count == 0)
        {
            throw new ArgumentException("an enumeration needs at least one name", nameof(names));
        }

        Names = [.. names];
    }

    public IReadOnlyList<string> Names { get; }

    /// <summary>The name of the value; an index outside the names reads as an empty text.</summary>
    public string ValueName => Value >= 0 && Value < Names.Count ? Names[Value] : string.Empty;

    public override object? BoxedValue => ValueName;

    /// <summary>Takes the value of that name (exact spelling); a text that names no value leaves the variable unchanged.</summary>
    public bool TrySetName(string? name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                Value = i;
                return true;
            }
        }

        return false;
    }

    /// <summary>Another enumeration gives its value by name, so that lists in another order still agree.</summary>
    public override bool TrySetFrom(Variable other) => other is EnumVariable e && TrySetName(e.ValueName);
}
