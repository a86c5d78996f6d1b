using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "AugmentationPhysics": simple motion without a physics body. Each step the velocity gains
/// gravity (9.8 m/s² times <c>gravityStrength</c>, downwards) and the target moves by it (a second's
/// worth scaled by the frame time with <c>perSecond</c>), in its own frame or in world space; the
/// velocity is kept in <c>currentVelocity</c>. It steps every frame, or after the frame's updates,
/// or with every physics step.
/// </summary>
public sealed class AugmentationPhysics : MachineAction
{
    private Vector3 _ownVelocity;

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<float>? GravityStrength { get; set; }

    public Variable<Vector3>? CurrentVelocity { get; set; }

    public Variable<int>? Space { get; set; }

    public Variable<bool>? ApplyGravity { get; set; }

    public Variable<bool>? PerSecond { get; set; }

    public Variable<bool>? AfterFrameUpdate { get; set; }

    public Variable<bool>? PhysicsStep { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<AugmentationPhysics>("AugmentationPhysics", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Float("gravityStrength", 1f, static (a, v) => a.GravityStrength = v)
            .Output<Vector3>("currentVelocity", VariableType.Vector3, static (a, v) => a.CurrentVelocity = v)
            .Enum("space", ActionSpace.Names, ActionSpace.Self, static (a, v) => a.Space = v)
            .Bool("applyGravity", true, static (a, v) => a.ApplyGravity = v)
            .Bool("perSecond", true, static (a, v) => a.PerSecond = v)
            .Bool("afterFrameUpdate", false, static (a, v) => a.AfterFrameUpdate = v)
            .Bool("physicsStep", false, static (a, v) => a.PhysicsStep = v));

    protected override void OnEnter()
    {
        _ownVelocity = Vector3.Zero;
        WantsFixedStep = PhysicsStep?.Value == true;
        WantsAfterUpdate = !WantsFixedStep && AfterFrameUpdate?.Value == true;
    }

    protected override void OnUpdate()
    {
        if (!WantsFixedStep && !WantsAfterUpdate)
        {
            Move(DeltaTime);
        }
    }

    protected override void OnAfterUpdate() => Move(DeltaTime);

    protected override void OnFixedStep() => Move(FixedDeltaTime);

    private void Move(float dt)
    {
        if (TargetObject?.Value is not { IsDestroyed: false } target)
        {
            return;
        }

        var velocity = CurrentVelocity?.Value ?? _ownVelocity;
        if (ApplyGravity?.Value != false)
        {
            velocity += new Vector3(0f, -9.8f * (GravityStrength?.Value ?? 1f), 0f) * dt;
        }

        var step = PerSecond?.Value != false ? velocity * dt : velocity;
        if (float.IsFinite(step.X) && float.IsFinite(step.Y) && float.IsFinite(step.Z))
        {
            target.Transform.Translate(step, inWorldSpace: Space?.Value == ActionSpace.World);
        }

        _ownVelocity = velocity;
        if (CurrentVelocity is not null)
        {
            CurrentVelocity.Value = velocity;
        }
    }
}
