using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A sphere around a centre in the object's own space. Uneven scale cannot make it an ellipsoid: the
/// radius follows the largest axis of the object's scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius
    {
        get;
        set => field = float.IsFinite(value) ? MathF.Max(value, 0f) : field;
    } = 0.5f;

    /// <summary>Centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle, out Vector2 uv)
    {
        distance = 0f;
        normal = default;
        triangle = -1;
        uv = default;
        var center = WorldCenter;
        var radius = WorldRadius;
        var offset = ray.Origin - center;
        var b = Vector3.Dot(offset, ray.Direction);
        var c = Vector3.Dot(offset, offset) - (radius * radius);
        if (c <= 0f || b > 0f)
        {
            // Starting inside, or outside and pointing away.
            return false;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(ray.GetPoint(distance) - center);
        return true;
    }
}
