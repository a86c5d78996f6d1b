using System.Numerics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Content;

/// <summary>The bridges to the content's state machines: their variables by name, the global set, and events.</summary>
public sealed partial class AugmentationController
{
    /// <summary>
    /// Gives the named variable of the target's machines the value read by its type. The machines
    /// are those filed under the target text (a machine name, any letter case), else those on the
    /// target object itself.
    /// </summary>
    public void SetFlowgraphInstanceVariable(SceneObject? contextGO, string targetName, string variableName, string variableValue)
    {
        var context = contextGO ?? SceneObject;
        var target = SceneUtility.FindSceneObject(targetName, context);
        if (target is null)
        {
            Log.Error($"SetFlowgraphVariable targetGO == null targetName: {targetName} context: {context.Name}");
            return;
        }

        var machines = _fsmDictionary.TryGetValue((targetName ?? string.Empty).ToLowerInvariant(), out var filed)
            ? filed
            : target.GetComponents<StateMachine>();
        var variables = new List<Variable>();
        foreach (var machine in machines)
        {
            if (!machine.IsDestroyed)
            {
                variables.AddRange(machine.Variables);
            }
        }

        SetFlowGraphVariable(variables, variableName, variableValue, context);
    }

    /// <summary>Gives the named global variable the value read by its type.</summary>
    public void SetFlowgraphGlobalVariable(string variableName, string variableValue) =>
        SetFlowGraphVariable(MachineGlobals.Of(World).Variables, variableName, variableValue, SceneObject);

    /// <summary>
    /// The first variable of exactly that name takes the value as its type reads it: numbers (0 when
    /// the text is none), flags, object paths from <paramref name="contextGO"/>, texts, vectors (over
    /// zero), colours (over white), enumeration names (an unknown name changes nothing). Materials,
    /// textures, rotations, components and arrays cannot be set from a text.
    /// </summary>
    public static void SetFlowGraphVariable(IEnumerable<Variable> variables, string variableName, string variableValue, SceneObject? contextGO)
    {
        ArgumentNullException.ThrowIfNull(variables);
        Variable? variable = null;
        foreach (var v in variables)
        {
            if (string.Equals(v.Name, variableName, StringComparison.Ordinal))
            {
                variable = v;
                break;
            }
        }

        switch (variable)
        {
            case null:
                return;
            case EnumVariable e:
                e.TrySetName(variableValue);
                return;
        }

        switch (variable.Type)
        {
            case VariableType.Float:
                ((Variable<float>)variable).Value = ListText.TryReadFloat(variableValue, out var f) ? f : 0f;
                break;
            case VariableType.Int:
                ((Variable<int>)variable).Value = ListText.TryReadInt(variableValue, out var n) ? n : 0;
                break;
            case VariableType.Bool:
                ((Variable<bool>)variable).Value = ListText.ReadFlag(variableValue, false);
                break;
            case VariableType.String:
                ((Variable<string>)variable).Value = variableValue ?? string.Empty;
                break;
            case VariableType.SceneObject:
                ((Variable<SceneObject?>)variable).Value = SceneUtility.FindSceneObject(variableValue, contextGO);
                break;
            case VariableType.Vector2:
                var xy = ListText.ReadVector3(variableValue, Vector3.Zero);
                ((Variable<Vector2>)variable).Value = new Vector2(xy.X, xy.Y);
                break;
            case VariableType.Vector3:
                ((Variable<Vector3>)variable).Value = ListText.ReadVector3(variableValue, Vector3.Zero);
                break;
            case VariableType.Color:
                ((Variable<Color>)variable).Value = ListText.ReadColor(variableValue, Color.White);
                break;
            case VariableType.Rect:
                break;
            default:
                Log.Warning($"[AugmentationController] setting VariableType \"{UnsupportedName(variable.Type)}\" not currently supported");
                break;
        }
    }

    /// <summary>Sends the event to the first machine on the target or below it; without one nothing happens.</summary>
    public void SendFlowgraphEvent(SceneObject? context, string targetName, string eventName)
    {
        context ??= SceneObject;
        if (Target(context, targetName, "SendFlowgraphEvent targetGO == null targetName: ") is { } target)
        {
            StateMachine.FindInChildren(target)?.SendEvent(eventName);
        }
    }

    private static string UnsupportedName(VariableType type) => type switch
    {
        VariableType.Material => "Material",
        VariableType.Texture => "Texture",
        VariableType.Rotation => "Quaternion",
        VariableType.Array => "Array",
        _ => "Object",
    };
}
