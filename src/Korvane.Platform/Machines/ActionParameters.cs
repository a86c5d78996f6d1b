using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// Declares the parameters of an action type while registering it: each with its name in the
/// manifest, its type, its default and where the action keeps it. A default of null means none.
/// </summary>
public sealed class ActionParameters<TAction>
    where TAction : MachineAction
{
    private readonly List<ParameterKind> _parameters = [];
    private readonly List<ActionCheck> _checks = [];

    internal IReadOnlyList<ParameterKind> Parameters => _parameters;

    internal IReadOnlyList<ActionCheck> Checks => _checks;

    /// <summary>An authoring check: a warning (never a fault) when none of the parameters named is given a value or variable.</summary>
    public ActionParameters<TAction> WarnUnlessAnyGiven(string message, params string[] names)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (!_parameters.Exists(p => p.Name == name))
            {
                throw new ArgumentException($"'{name}' must be declared before the check that names it", nameof(names));
            }
        }

        _checks.Add(new ActionCheck(message, [.. names]));
        return this;
    }

    public ActionParameters<TAction> Float(string name, float? fallback, Action<TAction, Variable<float>?> assign) =>
        Value(name, VariableType.Float, fallback, assign);

    public ActionParameters<TAction> Int(string name, int? fallback, Action<TAction, Variable<int>?> assign) =>
        Value(name, VariableType.Int, fallback, assign);

    public ActionParameters<TAction> Bool(string name, bool? fallback, Action<TAction, Variable<bool>?> assign) =>
        Value(name, VariableType.Bool, fallback, assign);

    public ActionParameters<TAction> String(string name, string? fallback, Action<TAction, Variable<string>?> assign) =>
        Value(name, VariableType.String, fallback, assign);

    public ActionParameters<TAction> Vector2(string name, Vector2? fallback, Action<TAction, Variable<Vector2>?> assign) =>
        Value(name, VariableType.Vector2, fallback, assign);

    public ActionParameters<TAction> Vector3(string name, Vector3? fallback, Action<TAction, Variable<Vector3>?> assign) =>
        Value(name, VariableType.Vector3, fallback, assign);

    public ActionParameters<TAction> Color(string name, Color? fallback, Action<TAction, Variable<Color>?> assign) =>
        Value(name, VariableType.Color, fallback, assign);

    public ActionParameters<TAction> Rotation(string name, Quaternion? fallback, Action<TAction, Variable<Quaternion>?> assign) =>
        Value(name, VariableType.Rotation, fallback, assign);

    public ActionParameters<TAction> Rect(string name, Rect? fallback, Action<TAction, Variable<Rect>?> assign) =>
        Value(name, VariableType.Rect, fallback, assign);

    /// <summary>A scene object: "owner" or a path from the machine's object in the manifest, or a variable.</summary>
    public ActionParameters<TAction> Object(string name, bool ownerByDefault, Action<TAction, Variable<SceneObject?>?> assign) =>
        Add(new ParameterKind(name, VariableType.SceneObject, Wrap(assign)) { OwnerByDefault = ownerByDefault });

    /// <summary>A material: a package material's name in the manifest, or a variable; none by default.</summary>
    public ActionParameters<TAction> Material(string name, Action<TAction, Variable<Material?>?> assign) =>
        Add(new ParameterKind(name, VariableType.Material, Wrap(assign)));

    /// <summary>A texture: a picture asset's name in the manifest, or a variable; none by default.</summary>
    public ActionParameters<TAction> Texture(string name, Action<TAction, Variable<Texture?>?> assign) =>
        Add(new ParameterKind(name, VariableType.Texture, Wrap(assign)));

    /// <summary>A component: only a variable (components are found by actions, not written in the manifest).</summary>
    public ActionParameters<TAction> Component(string name, Action<TAction, Variable<Component?>?> assign) =>
        Add(new ParameterKind(name, VariableType.Component, Wrap(assign)));

    /// <summary>One of <paramref name="names"/>: its name or its number in the manifest, or an enumeration or int variable.</summary>
    public ActionParameters<TAction> Enum(string name, IReadOnlyList<string> names, int? fallback, Action<TAction, Variable<int>?> assign)
    {
        ArgumentNullException.ThrowIfNull(names);
        return Add(new ParameterKind(name, VariableType.Enum, Wrap(assign)) { EnumNames = [.. names], Default = fallback });
    }

    /// <summary>A list: a JSON array in the manifest, or an array variable (of <paramref name="elementType"/> when given); none by default.</summary>
    public ActionParameters<TAction> Array(string name, VariableType? elementType, Action<TAction, ArrayVariable?> assign) =>
        Add(new ParameterKind(name, VariableType.Array, Wrap(assign)) { ElementType = elementType });

    /// <summary>The name of an event the action sends; none by default.</summary>
    public ActionParameters<TAction> Event(string name, Action<TAction, Variable<string>?> assign) =>
        Add(new ParameterKind(name, VariableType.String, Wrap(assign)) { IsEvent = true });

    /// <summary>A variable of a type that the action writes (or reads and writes); none by default.</summary>
    public ActionParameters<TAction> Output<T>(string name, VariableType type, Action<TAction, Variable<T>?> assign)
    {
        if (type is VariableType.Array || VariableTypes.ValueTypeOf(type) != typeof(T))
        {
            throw new ArgumentException($"a {VariableTypes.NameOf(type)} variable does not hold a {typeof(T).Name}", nameof(type));
        }

        return Add(new ParameterKind(name, type, Wrap(assign)) { VariableOnly = true });
    }

    /// <summary>An array variable that the action fills; none by default.</summary>
    public ActionParameters<TAction> OutputArray(string name, VariableType? elementType, Action<TAction, ArrayVariable?> assign) =>
        Add(new ParameterKind(name, VariableType.Array, Wrap(assign)) { VariableOnly = true, ElementType = elementType });

    /// <summary>A variable of any type; none by default.</summary>
    public ActionParameters<TAction> AnyVariable(string name, Action<TAction, Variable?> assign) =>
        Add(new ParameterKind(name, null, Wrap(assign)) { VariableOnly = true });

    /// <summary>A value of the type of the variable given for <paramref name="other"/> (declared before this one): a literal of that type or a variable.</summary>
    public ActionParameters<TAction> SameTypeAs(string name, string other, Action<TAction, Variable?> assign)
    {
        if (!_parameters.Exists(p => p.Name == other && p.Type is null))
        {
            throw new ArgumentException($"'{other}' must be declared before '{name}', as a variable of any type", nameof(other));
        }

        return Add(new ParameterKind(name, null, Wrap(assign)) { SameTypeAs = other });
    }

    private static Action<MachineAction, Variable?> Wrap<TVariable>(Action<TAction, TVariable?> assign)
        where TVariable : Variable
    {
        ArgumentNullException.ThrowIfNull(assign);
        return (action, variable) => assign((TAction)action, (TVariable?)variable);
    }

    private ActionParameters<TAction> Value<T>(string name, VariableType type, T? fallback, Action<TAction, Variable<T>?> assign)
        where T : struct =>
        Add(new ParameterKind(name, type, Wrap(assign)) { Default = fallback });

    private ActionParameters<TAction> Value(string name, VariableType type, string? fallback, Action<TAction, Variable<string>?> assign) =>
        Add(new ParameterKind(name, type, Wrap(assign)) { Default = fallback });

    private ActionParameters<TAction> Add(ParameterKind parameter)
    {
        if (_parameters.Exists(p => p.Name == parameter.Name))
        {
            throw new ArgumentException($"the parameter '{parameter.Name}' is declared twice", nameof(parameter));
        }

        _parameters.Add(parameter);
        return this;
    }
}
