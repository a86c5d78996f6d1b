/*
 * Turns manifest JSON into typed values and later writes them into machine variables, in two
 * separate phases. Read checks the form of a value through ReadPlain and its helpers, which report
 * bad input with item.Fail; objects, materials and textures stay texts at this point. ApplyTo then
 * turns those texts into real objects through the MachineContext in Resolve, and Set stores the
 * result. Type and Value have no setters, so one literal can be applied to many variables.
 */
using System.Numerics;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Machines;

/// <summary>
/// A value written in the manifest, as read: numbers, flags, texts, vectors, colours, rotations
/// and rectangles as their values; objects as "owner" or a path, materials and textures by name,
/// resolved when the machine is made; arrays as their entries.
/// </summary>
internal sealed class Literal
{
    public const int MaxArrayEntries = 1024;

    /// <summary>
    /// OwnerWord has to stay a const: static fields are initialised in textual order, so as a
    /// static readonly field declared below it would still be null here.
    /// </summary>
    public static readonly Literal Owner = new(VariableType.SceneObject, OwnerWord);

    private const string OwnerWord = "owner";

    /// <summary>
    /// Nothing checks that the value fits the type; a mismatch only shows in Set, which then stores
    /// a neutral value.
    /// </summary>
    private Literal(VariableType type, object? value)
    {
        Type = type;
        Value = value;
    }

    public VariableType Type { get; }

    /// <summary>The value; an object reference or asset name as text; an array's entries as <c>object?[]</c>.</summary>
    public object? Value { get; }

    /// <summary>The literal of a parameter's default (a boxed value or a text).</summary>
    public static Literal OfDefault(VariableType type, object value) => new(type, value);

    /// <summary>Reads a literal of a type; the checked reads throw <see cref="JsonFormatException"/> with the value's path.</summary>
    public static Literal Read(JsonItem item, VariableType type, IReadOnlyList<string>? enumNames, VariableType elementType, PackageManifest? manifest)
    {
        if (type == VariableType.Array)
        {
            var items = item.Items(MaxArrayEntries);
            var values = new object?[items.Count];
            for (var i = 0; i < items.Count; i++)
            {
                // No enumeration names are passed, so elementType must not be Enum; ArrayVariable
                // rejects that element type too. A nested array ends in ReadPlain's default case
                // and fails.
                values[i] = ReadPlain(items[i], elementType, null, manifest);
            }

            return new Literal(type, values);
        }

        return new Literal(type, ReadPlain(item, type, enumNames, manifest));
    }

    /// <summary>Gives a variable this value, finding objects and assets through the context.</summary>
    public void ApplyTo(Variable variable, MachineContext context, string where)
    {
        if (variable is ArrayVariable array)
        {
            // Clearing first makes a repeated call replace the entries instead of appending to
            // them. Entries are resolved by the variable's own element type, and the cast needs a
            // literal that was read as an array.
            array.Items.Clear();
            foreach (var entry in (object?[])Value!)
            {
                array.Items.Add(Resolve(array.ElementType, entry, context, where));
            }

            return;
        }

        Set(variable, Resolve(variable.Type, Value, context, where));
    }

    /// <summary>
    /// Reads one value that is not an array. The boxed result must have exactly the runtime type
    /// that Set tests for, so a new case here needs a matching one there.
    /// </summary>
    private static object? ReadPlain(JsonItem item, VariableType type, IReadOnlyList<string>? enumNames, PackageManifest? manifest)
    {
        switch (type)
        {
            case VariableType.Float:
                return item.Number();
            case VariableType.Int:
                return item.Integer();
            case VariableType.Bool:
                return item.Boolean();
            case VariableType.String:
                return item.Text();
            case VariableType.Vector2:
                return item.Vector2();
            case VariableType.Vector3:
                return item.Vector3();
            case VariableType.Color:
                return ReadColor(item);
            case VariableType.Rotation:
                return ReadRotation(item);
            case VariableType.Rect:
                var r = item.Numbers(4);
                return new Rect(r[0], r[1], r[2], r[3]);
            case VariableType.SceneObject:
                return ReadPath(item);
            case VariableType.Material:
                var material = item.Text();
                // Without a manifest the name is accepted unchecked, and the lookup is left to
                // Resolve.
                if (manifest is not null && manifest.FindMaterial(material) is null && !IsModelPart(manifest, material))
                {
                    throw item.Fail($"no material is named '{material}'");
                }

                return material;
            case VariableType.Texture:
                var picture = item.Text();
                // The pattern fails both for a missing asset and for an asset of another kind, so
                // a model's name is refused here as well.
                if (manifest is not null && manifest.FindAsset(picture) is not { Kind: AssetKind.Picture })
                {
                    throw item.Fail($"no picture asset is named '{picture}'");
                }

                return picture;
            case VariableType.Enum:
                return ReadEnum(item, enumNames!);
            case VariableType.Component:
                throw item.Fail("a component cannot be written as a value; give null or a variable");
            default:
                throw item.Fail($"an array cannot hold {VariableTypes.NameOf(type)} values");
        }
    }

    private static Color ReadColor(JsonItem item)
    {
        if (item.TryText(out var text) && Color.TryParseHex(text, out var parsed))
        {
            return parsed;
        }

        // Kind is tested first because GetArrayLength throws on an element that is not an array.
        // Three numbers get full alpha: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
        if (item.Kind == JsonValueKind.Array && item.Element.GetArrayLength() is 3 or 4 && item.TryNumbers(item.Element.GetArrayLength(), out var c))
        {
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        throw item.Fail("should be a colour: \"#rrggbb\", \"#rrggbbaa\" or 3 to 4 numbers");
    }

    private static Quaternion ReadRotation(JsonItem item)
    {
        if (item.Kind == JsonValueKind.Array && item.Element.GetArrayLength() == 4)
        {
            var q = item.Numbers(4);
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // Any length from 1e-6 up is scaled to 1, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            // Shorter ones are refused because normalising divides by the length.
            return quaternion.Length() < 1e-6f ? throw item.Fail("a rotation quaternion cannot be zero") : Quaternion.Normalize(quaternion);
        }

        if (item.Kind == JsonValueKind.Array && item.Element.GetArrayLength() == 3)
        {
            return Rotations.FromEuler(item.Vector3());
        }

        throw item.Fail("should be 3 Euler angles in degrees or a quaternion of 4 numbers");
    }

    private static string ReadPath(JsonItem item)
    {
        var path = item.Text();
        if (path == OwnerWord)
        {
            return path;
        }

        // Split keeps empty segments, so "/door", "door/" and "a//b" are all refused below.
        var segments = path.Split('/');
        if (path.Length == 0 || segments.Any(s => s.Length == 0))
        {
            throw item.Fail($"should be \"{OwnerWord}\" or a path of object names from the machine's object, \"..\" for a parent");
        }

        // Leading ".." segments are skipped and none may remain: "../../door" leaves only "door"
        // and passes, while "door/../lamp" still contains ".." and fails.
        if (segments.SkipWhile(s => s == "..").Contains(".."))
        {
            throw item.Fail("\"..\" goes up from the machine's object, so it may only begin a path");
        }

        return path;
    }

    private static int ReadEnum(JsonItem item, IReadOnlyList<string> names)
    {
        // A text is matched by exact spelling only and never parsed as a number, so "1" in quotes
        // fails unless a name is spelled that way. With three names, the plain numbers 0 to 2 are
        // accepted and 3 fails.
        if (item.TryText(out var text))
        {
            for (var i = 0; i < names.Count; i++)
            {
                if (string.Equals(names[i], text, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }
        else if (item.TryInteger(out var index) && index >= 0 && index < names.Count)
        {
            return index;
        }

        throw item.Fail($"should be one of {string.Join(", ", names.Select(n => $"\"{n}\""))} (or its number from 0)");
    }

    private static bool IsModelPart(PackageManifest manifest, string name)
    {
        // Splits at the first '#', with text needed on both sides: "rock#bark" cuts at 4 and
        // passes if "rock" is a model asset, while "#bark" and "rock#" fail. The part after '#' is
        // not checked here.
        var cut = name.IndexOf('#', StringComparison.Ordinal);
        return cut > 0 && cut < name.Length - 1 && manifest.FindAsset(name[..cut]) is { Kind: AssetKind.Model };
    }

    /// <summary>
    /// Only these three types need the context; other values pass through as they were read. A raw
    /// value that is not a text gives null.
    /// </summary>
    private static object? Resolve(VariableType type, object? raw, MachineContext context, string where) => type switch
    {
        VariableType.SceneObject => raw is string path ? context.FindObject(path, where) : null,
        VariableType.Material => raw is string name ? context.Material(name, where) : null,
        VariableType.Texture => raw is string name ? context.Texture(name, where) : null,
        _ => raw,
    };

    /// <summary>
    /// Chooses by the variable's C# type, so an EnumVariable lands in the int case and receives its
    /// index. Unboxing is exact: a boxed int 5 given to a float variable does not match and stores
    /// 0. Arrays never get here, because ApplyTo handles them first.
    /// </summary>
    private static void Set(Variable variable, object? value)
    {
        switch (variable)
        {
            case Variable<float> v:
                v.Value = value is float f ? f : 0f;
                break;
            case Variable<int> v:
                v.Value = value is int i ? i : 0;
                break;
            case Variable<bool> v:
                v.Value = value is true;
                break;
            case Variable<string> v:
                v.Value = value as string ?? string.Empty;
                break;
            case Variable<Vector2> v:
                v.Value = value is Vector2 v2 ? v2 : default;
                break;
            case Variable<Vector3> v:
                v.Value = value is Vector3 v3 ? v3 : default;
                break;
            case Variable<Color> v:
                v.Value = value is Color c ? c : Color.Black;
                break;
            case Variable<Quaternion> v:
                // The fallback is Identity, not default, because a default quaternion is all zeros
                // and represents no rotation.
                v.Value = value is Quaternion q ? q : Quaternion.Identity;
                break;
            case Variable<Rect> v:
                v.Value = value is Rect r ? r : default;
                break;
            case Variable<SceneObject?> v:
                v.Value = value as SceneObject;
                break;
            case Variable<Material?> v:
                v.Value = value as Material;
                break;
            case Variable<Texture?> v:
                v.Value = value as Texture;
                break;
            case Variable<Component?> v:
                v.Value = value as Component;
                break;
        }
    }
}
