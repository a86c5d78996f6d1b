using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A body that moves its object with every fixed step: its velocity (metres a second, world
/// space), falling under the world's gravity unless told otherwise, and its angular velocity
/// (radians a second about a world axis), both slowed by their drag. Kinematic bodies keep still
/// and leave their object to whoever moves it.
/// </summary>
/// <remarks>
/// On its own the body only integrates (no collisions). When a simulation has claimed the world's
/// physics (<see cref="PhysicsScene.Simulated"/>), the body is a description that simulation reads
/// each step (flags, mass, velocities written since, forces added) and writes back (pose and
/// velocities), and this class moves nothing itself.
/// </remarks>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>About a world axis, its length the speed in radians a second.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>The body does not turn from contacts or its spin; whoever owns it turns its object.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Force (newtons, world space) added since the last fixed step, applied during the next.</summary>
    public Vector3 AccumulatedForce { get; private set; }

    public float Mass
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : field;
    } = 1f;

    /// <summary>Share of the velocity lost a second (0: none).</summary>
    public float Drag
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    }

    /// <summary>Share of the angular velocity lost a second.</summary>
    public float AngularDrag
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 0.05f;

    /// <summary>Pushes the body; a vector that is not finite is ignored.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * Mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / Mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>The force added since the last step, cleared: for the step that applies it.</summary>
    public Vector3 TakeAccumulatedForce()
    {
        var force = AccumulatedForce;
        AccumulatedForce = Vector3.Zero;
        return force;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    protected internal override void FixedUpdate()
    {
        if (World.Physics.Simulated)
        {
            return;
        }

        var force = TakeAccumulatedForce();
        if (IsKinematic)
        {
            return;
        }

        var dt = Time.FixedDelta;
        var velocity = Velocity + (force / Mass * dt);
        if (UseGravity)
        {
            velocity += World.Physics.Gravity * dt;
        }

        velocity *= MathF.Max(0f, 1f - (Drag * dt));
        Velocity = velocity;
        if (velocity != Vector3.Zero)
        {
            Transform.Position += velocity * dt;
        }

        if (FreezeRotation)
        {
            return;
        }

        var spin = AngularVelocity * MathF.Max(0f, 1f - (AngularDrag * dt));
        AngularVelocity = spin;
        var speed = spin.Length();
        if (speed > 1e-6f && float.IsFinite(speed))
        {
            var turn = Quaternion.CreateFromAxisAngle(spin / speed, speed * dt);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
        }
    }
}
