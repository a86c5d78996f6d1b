/*
 * Copies the angular velocity of the target's rigid body into whichever output variables the state
 * machine has bound. Register ties the setting names to the properties; OnEnter then takes one
 * reading and either finishes or stays active, in which case OnUpdate repeats the same reading.
 * Read does the work for both and keeps nothing between calls.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "GetAngularVelocity": the target body's spin (radians a second), in world space or in the
/// target's own frame, into a vector and its three parts. On entering, and every frame with
/// <c>everyFrame</c>; a target without a body leaves the variables alone.
/// </summary>
public sealed class GetAngularVelocity : MachineAction
{
    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<Vector3>? Vector { get; set; }

    public Variable<float>? X { get; set; }

    public Variable<float>? Y { get; set; }

    public Variable<float>? Z { get; set; }

    public Variable<int>? Space { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<GetAngularVelocity>("GetAngularVelocity", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Output<Vector3>("vector", VariableType.Vector3, static (a, v) => a.Vector = v)
            .Output<float>("x", VariableType.Float, static (a, v) => a.X = v)
            .Output<float>("y", VariableType.Float, static (a, v) => a.Y = v)
            .Output<float>("z", VariableType.Float, static (a, v) => a.Z = v)
            .Enum("space", ActionSpace.Names, ActionSpace.World, static (a, v) => a.Space = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Read();
        // A missing EveryFrame counts as false, so the action ends after the first reading.
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Read();

    private void Read()
    {
        // Checked on each reading, because the target may be destroyed or lose its body while the
        // action is still running; the action then stays active and reads again next frame.
        if (TargetObject?.Value is not { IsDestroyed: false } target || target.GetComponent<Rigidbody>() is not { } body)
        {
            return;
        }

        // Only the axes change, not the speed: for a target turned half round its X axis, a world
        // spin of (0, 2, 0) reads as (0, -2, 0). A missing Space gives world axes.
        var spin = Space?.Value == ActionSpace.Self ? target.Transform.InverseTransformDirection(body.AngularVelocity) : body.AngularVelocity;
        if (Vector is not null)
        {
            Vector.Value = spin;
        }

        if (X is not null)
        {
            X.Value = spin.X;
        }

        if (Y is not null)
        {
            Y.Value = spin.Y;
        }

        if (Z is not null)
        {
            Z.Value = spin.Z;
        }
    }
}
