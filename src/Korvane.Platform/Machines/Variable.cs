using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// A named, typed value of a machine or of the global set. The typed value lives on
/// <see cref="Variable{T}"/> (enumerations on <see cref="EnumVariable"/>, lists on
/// <see cref="ArrayVariable"/>); this base is what look-ups by name return.
/// </summary>
public abstract class Variable
{
    private protected Variable(string name, VariableType type, string? objectType)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Type = type;
        ObjectType = objectType;
    }

    public string Name { get; }

    public VariableType Type { get; }

    /// <summary>For component variables and arrays of components: the component type name they are meant for, if given.</summary>
    public string? ObjectType { get; }

    /// <summary>The value as an object (boxed for value types), for display and for array entries.</summary>
    public abstract object? BoxedValue { get; }

    /// <summary>The value as text, in the invariant culture ("none" for no object).</summary>
    public string ValueText => Format(BoxedValue);

    /// <summary>
    /// A new variable of a type with its default value: zero, false, an empty text, opaque black,
    /// the identity rotation, no object, the first name of an enumeration, an empty array.
    /// </summary>
    public static Variable Create(string name, VariableType type, IReadOnlyList<string>? enumNames = null, VariableType elementType = VariableType.Float, string? objectType = null) => type switch
    {
        VariableType.Float => new Variable<float>(name, type),
        VariableType.Int => new Variable<int>(name, type),
        VariableType.Bool => new Variable<bool>(name, type),
        VariableType.String => new Variable<string>(name, type),
        VariableType.Vector2 => new Variable<Vector2>(name, type),
        VariableType.Vector3 => new Variable<Vector3>(name, type),
        VariableType.Color => new Variable<Color>(name, type) { Value = Color.Black },
        VariableType.Rotation => new Variable<Quaternion>(name, type) { Value = Quaternion.Identity },
        VariableType.Rect => new Variable<Rect>(name, type),
        VariableType.SceneObject => new Variable<SceneObject?>(name, type),
        VariableType.Material => new Variable<Material?>(name, type),
        VariableType.Texture => new Variable<Texture?>(name, type),
        VariableType.Component => new Variable<Component?>(name, type, objectType),
        VariableType.Enum => new EnumVariable(name, enumNames ?? throw new ArgumentException("an enumeration variable needs its names", nameof(enumNames))),
        VariableType.Array => new ArrayVariable(name, elementType, objectType),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>Takes the value of a variable of the same type; false, and nothing changes, for any other type.</summary>
    public abstract bool TrySetFrom(Variable other);

    public override string ToString() => $"{Name} ({VariableTypes.NameOf(Type)}) = {Format(BoxedValue)}";

    internal static string Format(object? value) => value switch
    {
        null => "none",
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
