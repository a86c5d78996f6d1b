using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetScale": the target's local scale from <c>vector</c> (or its current scale when that is
/// none) with each of x, y and z that is given put in. On entering, and every frame with
/// <c>everyFrame</c>.
/// </summary>
/// <remarks>A scale of zero on any axis (or one that is no number) is logged and the scale stays as it is.</remarks>
public sealed class SetScale : MachineAction
{
    private bool _refusalLogged;

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<Vector3>? Vector { get; set; }

    public Variable<float>? X { get; set; }

    public Variable<float>? Y { get; set; }

    public Variable<float>? Z { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetScale>("SetScale", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Vector3("vector", null, static (a, v) => a.Vector = v)
            .Float("x", null, static (a, v) => a.X = v)
            .Float("y", null, static (a, v) => a.Y = v)
            .Float("z", null, static (a, v) => a.Z = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        _refusalLogged = false;
        Apply();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (TargetObject?.Value is not { IsDestroyed: false } target)
        {
            return;
        }

        var scale = Vector?.Value ?? target.Transform.LocalScale;
        if (X is not null)
        {
            scale.X = X.Value;
        }

        if (Y is not null)
        {
            scale.Y = Y.Value;
        }

        if (Z is not null)
        {
            scale.Z = Z.Value;
        }

        if (Usable(scale.X) && Usable(scale.Y) && Usable(scale.Z))
        {
            target.Transform.LocalScale = scale;
        }
        else if (!_refusalLogged)
        {
            _refusalLogged = true;
            LogError(FormattableString.Invariant($"a scale of ({scale.X}, {scale.Y}, {scale.Z}) would flatten {target.Name} to nothing; it keeps its scale"));
        }
    }

    private static bool Usable(float f) => f != 0f && float.IsFinite(f);
}
