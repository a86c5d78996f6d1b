using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A rigid placement: a position and a rotation, in the engine's convention (left-handed, Y up,
/// +Z forward, metres). <c>a * b</c> is <c>b</c> given in <c>a</c>'s frame, expressed
/// in the frame <c>a</c> is given in.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public static Pose operator *(Pose parent, Pose child) =>
        new(parent.Position + Vector3.Transform(child.Position, parent.Rotation), Quaternion.Normalize(parent.Rotation * child.Rotation));

    public static Pose Multiply(Pose parent, Pose child) => parent * child;

    /// <summary>The world placement of a transform (scale left out).</summary>
    public static Pose Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Pose(transform.Position, transform.Rotation);
    }

    public Pose Inverse()
    {
        var inverse = Quaternion.Inverse(Rotation);
        return new Pose(Vector3.Transform(-Position, inverse), inverse);
    }

    public Vector3 TransformPoint(Vector3 point) => Position + Vector3.Transform(point, Rotation);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point - Position, Quaternion.Inverse(Rotation));

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Blends towards <paramref name="to"/>: linear in position, spherical in rotation.</summary>
    public static Pose Lerp(Pose from, Pose to, float t) =>
        new(Vector3.Lerp(from.Position, to.Position, t), Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)));

    /// <summary>Writes the placement into a transform's world position and rotation; its scale stays.</summary>
    public void ApplyTo(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = Position;
        transform.Rotation = Rotation;
    }

    public override string ToString() => $"({Position.X:0.###}, {Position.Y:0.###}, {Position.Z:0.###}) {Rotations.ToEuler(Rotation)}";
}
