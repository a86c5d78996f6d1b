/*
 * Pairs an origin with a direction that the constructor normalises once, so GetPoint can treat its
 * argument as a true distance.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/> (zero when built from a zero vector).</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A length of 1e-12 or less, infinite or NaN gives a zero direction rather than dividing
        // by it; (0, 0, 5) becomes (0, 0, 1).
        var length = direction.Length();
        Direction = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public static bool operator ==(Ray left, Ray right) => left.Equals(right);

    public static bool operator !=(Ray left, Ray right) => !left.Equals(right);

    /// <summary>
    /// With a zero direction this is the origin for every finite distance.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;

    public override bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Origin, Direction);

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
