/*
 * Translates between variable types and their manifest spellings, and gives the CLR type that
 * holds each one. NameOf and TryParse scan the same table in opposite directions, so whatever one
 * writes the other reads back. ValueTypeOf is a separate switch, so a new kind of variable needs
 * an entry in both places.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>The manifest's names of the variable types, and the value type that holds each.</summary>
public static class VariableTypes
{
    /// <summary>
    /// Each name and each type has a single row, so the first match of a scan is the only one. A
    /// type without a row makes NameOf throw, and Variable.ToString with it.
    /// </summary>
    private static readonly (string Name, VariableType Type)[] Names =
    [
        ("float", VariableType.Float),
        ("int", VariableType.Int),
        ("bool", VariableType.Bool),
        ("string", VariableType.String),
        ("vector2", VariableType.Vector2),
        ("vector3", VariableType.Vector3),
        ("color", VariableType.Color),
        ("rotation", VariableType.Rotation),
        ("rect", VariableType.Rect),
        ("object", VariableType.SceneObject),
        ("material", VariableType.Material),
        ("texture", VariableType.Texture),
        ("component", VariableType.Component),
        ("enum", VariableType.Enum),
        ("array", VariableType.Array),
    ];

    public static IReadOnlyList<(string Name, VariableType Type)> All => Names;

    /// <summary>The manifest's spelling of a type ("vector3").</summary>
    public static string NameOf(VariableType type)
    {
        foreach (var (name, t) in Names)
        {
            if (t == type)
            {
                return name;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(type), type, null);
    }

    /// <summary>
    /// Matching is exact: "vector3" parses, while "Vector3" and null match no row and give false
    /// without throwing.
    /// </summary>
    public static bool TryParse(string? name, out VariableType type)
    {
        foreach (var (n, t) in Names)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                type = t;
                return true;
            }
        }

        // The default is Float, the enum's zero member, so after a failed parse only the returned
        // false tells it from a real "float".
        type = default;
        return false;
    }

    /// <summary>The CLR type of <see cref="Variable{T}"/> for a type (enums hold their index; arrays are <see cref="ArrayVariable"/>).</summary>
    internal static Type? ValueTypeOf(VariableType type) => type switch
    {
        VariableType.Float => typeof(float),
        VariableType.Int or VariableType.Enum => typeof(int),
        VariableType.Bool => typeof(bool),
        VariableType.String => typeof(string),
        VariableType.Vector2 => typeof(Vector2),
        VariableType.Vector3 => typeof(Vector3),
        VariableType.Color => typeof(Color),
        VariableType.Rotation => typeof(Quaternion),
        VariableType.Rect => typeof(Rect),
        VariableType.SceneObject => typeof(SceneObject),
        VariableType.Material => typeof(Material),
        VariableType.Texture => typeof(Texture),
        VariableType.Component => typeof(Component),
        _ => null,
    };
}
