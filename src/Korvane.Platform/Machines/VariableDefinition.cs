namespace Korvane.Platform.Machines;

/// <summary>A variable as a manifest declares it: name, type, and the value it starts with.</summary>
public sealed class VariableDefinition
{
    internal VariableDefinition(string name, VariableType type, string where)
    {
        Name = name;
        Type = type;
        Where = where;
    }

    public string Name { get; }

    public VariableType Type { get; }

    /// <summary>For enumerations: the names in order of their values.</summary>
    public IReadOnlyList<string>? EnumNames { get; internal init; }

    /// <summary>For arrays: the type of their entries.</summary>
    public VariableType ElementType { get; internal init; }

    /// <summary>For components and arrays of them: the component type name, if given.</summary>
    public string? ObjectType { get; internal init; }

    /// <summary>JSON path of the declaration.</summary>
    public string Where { get; }

    /// <summary>The starting value as written; null when left out (the type's default).</summary>
    internal Literal? Initial { get; init; }

    /// <summary>Whether a variable of another declaration holds the same kind of value.</summary>
    public bool SameTypeAs(VariableDefinition other) =>
        other is not null && other.Type == Type && (Type != VariableType.Array || other.ElementType == ElementType);

    internal Variable Create(MachineContext context)
    {
        var variable = Variable.Create(Name, Type, EnumNames, ElementType, ObjectType);
        Initial?.ApplyTo(variable, context, Where);
        return variable;
    }

    internal VariableDefinition WithValue(Literal? initial, string where) =>
        new(Name, Type, where) { EnumNames = EnumNames, ElementType = ElementType, ObjectType = ObjectType, Initial = initial };
}
