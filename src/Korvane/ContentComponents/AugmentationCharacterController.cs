using System.Collections;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// A rigid-body character that takes the surface under it as its ground, so it walks up walls and
/// onto ceilings: its own gravity pulls along its current up, which turns towards the surface it
/// stands on; "Jump" leaps to a wall ahead (or, with none, jumps off the ground). Needs a rigid
/// body (its gravity off) and a box collider on its object.
/// </summary>
public sealed class AugmentationCharacterController : Component
{
    private Rigidbody? _body;

    public float MoveSpeed { get; } = 6f;

    public float TurnSpeed { get; } = 90f;

    public float LerpSpeed { get; } = 10f;

    public float Gravity { get; } = 10f;

    public float DeltaGround { get; } = 0.2f;

    public float JumpSpeed { get; } = 10f;

    public float JumpRange { get; } = 10f;

    /// <summary>The character's current "up".</summary>
    public Vector3 MyNormal { get; private set; }

    public Vector3 SurfaceNormal { get; private set; }

    public bool IsGrounded { get; private set; }

    public float DistGround { get; private set; }

    public bool Jumping { get; private set; }

    protected override void Start()
    {
        MyNormal = Transform.Up;
        _body = GetComponent<Rigidbody>();
        if (_body is not null)
        {
            // The component turns the body itself.
            _body.FreezeRotation = true;
        }

        if (GetComponent<BoxCollider>() is { } box)
        {
            DistGround = (box.Size.Y * 0.5f) - box.Center.Y;
        }
    }

    protected override void FixedUpdate()
    {
        if (_body is { IsDestroyed: false } body)
        {
            body.AddForce(-Gravity * body.Mass * MyNormal);
        }
    }

    protected override void Update()
    {
        if (Jumping)
        {
            return;
        }

        var input = World.Input;
        var dt = Time.Delta;
        if (ContentInput.JumpDown(input))
        {
            if (World.Physics.Raycast(new Ray(Transform.Position, Transform.Forward), out var wall, JumpRange))
            {
                StartRoutine(JumpToWall(wall.Point, wall.Normal));
            }
            else if (IsGrounded && _body is { } body)
            {
                body.Velocity += JumpSpeed * MyNormal;
            }
        }

        Transform.Rotate(new Vector3(0f, ContentInput.Horizontal(input) * TurnSpeed * dt, 0f));

        if (World.Physics.Raycast(new Ray(Transform.Position, -MyNormal), out var ground))
        {
            IsGrounded = ground.Distance <= DistGround + DeltaGround;
            SurfaceNormal = ground.Normal;
        }
        else
        {
            IsGrounded = false;
            SurfaceNormal = Vector3.UnitY;
        }

        var factor = Math.Clamp(LerpSpeed * dt, 0f, 1f);
        MyNormal = Normalised(Vector3.Lerp(MyNormal, SurfaceNormal, factor), MyNormal);
        if (Upright(MyNormal) is { } target)
        {
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target, factor);
        }

        Transform.Position += Transform.Forward * (ContentInput.Vertical(input) * MoveSpeed * dt);
    }

    private static Vector3 Normalised(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    // Forward = right × up keeps the heading as the up direction turns; none when they line up.
    private Quaternion? Upright(Vector3 up)
    {
        var forward = Vector3.Cross(Transform.Right, up);
        return forward.LengthSquared() > 1e-12f ? Rotations.LookRotation(Vector3.Normalize(forward), up) : null;
    }

    private IEnumerator JumpToWall(Vector3 point, Vector3 normal)
    {
        Jumping = true;
        if (_body is { } body)
        {
            body.IsKinematic = true;
        }

        var startPosition = Transform.Position;
        var startRotation = Transform.Rotation;
        var destination = point + (normal * (DistGround + 0.5f));
        var destinationRotation = Upright(normal) ?? startRotation;
        var t = 0f;
        while (t < 1f)
        {
            t += Time.Delta;
            var f = Math.Clamp(t, 0f, 1f);
            Transform.Position = Vector3.Lerp(startPosition, destination, f);
            Transform.Rotation = Quaternion.Slerp(startRotation, destinationRotation, f);
            yield return null;
        }

        MyNormal = normal;
        if (_body is { } landed)
        {
            landed.IsKinematic = false;
        }

        Jumping = false;
    }
}
