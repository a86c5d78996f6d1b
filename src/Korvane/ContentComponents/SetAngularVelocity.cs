using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetAngularVelocity": sets the target body's spin (radians a second) from <c>vector</c> (or its
/// current spin when that is none), with each of x, y and z that is given put in, in the target's
/// own frame or in world space. On entering, and with every physics step with <c>everyFrame</c>.
/// </summary>
public sealed class SetAngularVelocity : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<Vector3>? Vector { get; set; }

    public Variable<float>? X { get; set; }

    public Variable<float>? Y { get; set; }

    public Variable<float>? Z { get; set; }

    public Variable<int>? Space { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetAngularVelocity>("SetAngularVelocity", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Vector3("vector", null, static (a, v) => a.Vector = v)
            .Float("x", null, static (a, v) => a.X = v)
            .Float("y", null, static (a, v) => a.Y = v)
            .Float("z", null, static (a, v) => a.Z = v)
            .Enum("space", ActionSpace.Names, ActionSpace.Self, static (a, v) => a.Space = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Apply();
        WantsFixedStep = EveryFrame?.Value == true;
        if (!WantsFixedStep)
        {
            Finish();
        }
    }

    protected override void OnFixedStep() => Apply();

    private void Apply()
    {
        if (TargetObject?.Value is not { IsDestroyed: false } target || target.GetComponent<Rigidbody>() is not { } body)
        {
            return;
        }

        var own = Space?.Value != ActionSpace.World;
        var spin = Vector?.Value ?? (own ? target.Transform.InverseTransformDirection(body.AngularVelocity) : body.AngularVelocity);
        if (X is not null)
        {
            spin.X = X.Value;
        }

        if (Y is not null)
        {
            spin.Y = Y.Value;
        }

        if (Z is not null)
        {
            spin.Z = Z.Value;
        }

        if (float.IsFinite(spin.X) && float.IsFinite(spin.Y) && float.IsFinite(spin.Z))
        {
            body.AngularVelocity = own ? target.Transform.TransformDirection(spin) : spin;
        }
    }
}
