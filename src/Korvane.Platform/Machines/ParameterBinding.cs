namespace Korvane.Platform.Machines;

/// <summary>How one parameter of an action is given: none, a literal, or a variable of the machine or of the globals.</summary>
internal sealed class ParameterBinding
{
    public enum Source
    {
        None,
        Literal,
        MachineVariable,
        GlobalVariable,
    }

    public required ParameterKind Kind { get; init; }

    public Source From { get; init; }

    /// <summary>The variable's name (machine or global).</summary>
    public string? VariableName { get; init; }

    /// <summary>For globals: the package's declaration, which the world's variable must match.</summary>
    public VariableDefinition? Declared { get; init; }

    public Literal? Literal { get; init; }

    /// <summary>For literals: the type of the variable that holds it, with its names or element type.</summary>
    public VariableType LiteralType { get; init; }

    public IReadOnlyList<string>? EnumNames { get; init; }

    public VariableType ElementType { get; init; }

    /// <summary>The type of variable the parameter ends up with, for the parameters that take another's type.</summary>
    public VariableDefinition? VariableShape { get; init; }

    public Variable? Resolve(StateMachine machine, MachineContext context, string where)
    {
        switch (From)
        {
            case Source.MachineVariable:
                return machine.Variables.Find(VariableName!);
            case Source.GlobalVariable:
                var global = context.Globals.Find(VariableName!);
                if (global is null || global.Type != Declared!.Type || (global is ArrayVariable a && a.ElementType != Declared.ElementType))
                {
                    context.Warn($"{where}.{Kind.Name}: the global variable '{VariableName}' is {(global is null ? "missing" : "of another type")}; the parameter is none");
                    return null;
                }

                return global;
            case Source.Literal:
                var variable = Variable.Create(Kind.Name, LiteralType, EnumNames, ElementType);
                Literal!.ApplyTo(variable, context, $"{where}.{Kind.Name}");
                return variable;
            default:
                return null;
        }
    }
}
