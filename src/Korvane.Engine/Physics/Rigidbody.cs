using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A body that moves its object with every fixed step: its velocity (metres a second, world
/// space), falling under the world's gravity unless told otherwise, and its angular velocity
/// (radians a second about a world axis), both slowed by their drag. Kinematic bodies keep still
/// and leave their object to whoever moves it. Collisions are not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>About a world axis, its length the speed in radians a second.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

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

    protected internal override void FixedUpdate()
    {
        if (IsKinematic)
        {
            return;
        }

        var dt = Time.FixedDelta;
        var velocity = Velocity;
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
