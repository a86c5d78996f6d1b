/*
 * Copies one array entry into a variable whose type is known only at run time. Register binds the
 * named parameters to the properties, and entering the action runs Get once, then either finishes
 * or leaves OnUpdate to repeat it. Get checks the inputs and hands the entry, held as an object,
 * to TrySetBoxed, which writes only when the variable's kind and the value's runtime type agree.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "ArrayGet": the entry of an array at <c>index</c> into a variable of the array's element type.
/// An index outside the array, or a variable of another type, stores nothing. On entering, and
/// every frame with <c>everyFrame</c>.
/// </summary>
public sealed class ArrayGet : MachineAction
{
    public ArrayVariable? Array { get; set; }

    public Variable<int>? Index { get; set; }

    public Variable? StoreValue { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<ArrayGet>("ArrayGet", static p => p
            .Array("array", null, static (a, v) => a.Array = v)
            .Int("index", 0, static (a, v) => a.Index = v)
            .AnyVariable("storeValue", static (a, v) => a.StoreValue = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    /// <summary>Gives a variable a value held as an object when it is of the variable's kind; false otherwise.</summary>
    public static bool TrySetBoxed(Variable variable, object? value)
    {
        ArgumentNullException.ThrowIfNull(variable);
        switch (variable)
        {
            case Variable<float> f when value is float x:
                f.Value = x;
                return true;
            // An int meant for an EnumVariable is refused here and matches no later case, so it
            // reaches the default and returns false.
            case Variable<int> n when value is int x && variable is not EnumVariable:
                n.Value = x;
                return true;
            case Variable<bool> b when value is bool x:
                b.Value = x;
                return true;
            case Variable<string> s when value is string x:
                s.Value = x;
                return true;
            case Variable<Vector2> v2 when value is Vector2 x:
                v2.Value = x;
                return true;
            case Variable<Vector3> v3 when value is Vector3 x:
                v3.Value = x;
                return true;
            case Variable<Color> c when value is Color x:
                c.Value = x;
                return true;
            case Variable<Quaternion> q when value is Quaternion x:
                q.Value = x;
                return true;
            case Variable<Rect> r when value is Rect x:
                r.Value = x;
                return true;
            // Null counts as a value for the four object kinds from here on, so an empty entry
            // clears the variable. The cases above use type patterns, which null never matches, so
            // a null leaves a string or number variable unchanged.
            case Variable<SceneObject?> o when value is null or SceneObject:
                o.Value = (SceneObject?)value;
                return true;
            case Variable<Material?> m when value is null or Material:
                m.Value = (Material?)value;
                return true;
            case Variable<Texture?> t when value is null or Texture:
                t.Value = (Texture?)value;
                return true;
            case Variable<Component?> k when value is null or Component:
                k.Value = (Component?)value;
                return true;
            default:
                return false;
        }
    }

    protected override void OnEnter()
    {
        Get();
        // An unset EveryFrame counts as false, so the action ends after the single read above.
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Get();

    private void Get()
    {
        var index = Index?.Value ?? 0;
        // With three entries, indexes 0 to 2 pass, while -1 and 3 return early and StoreValue
        // keeps its earlier value. An unset Index reads entry 0.
        if (Array is null || StoreValue is null || index < 0 || index >= Array.Count)
        {
            return;
        }

        // The result is ignored, so a type mismatch passes silently.
        TrySetBoxed(StoreValue, Array.Items[index]);
    }
}
