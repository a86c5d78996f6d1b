/*
 * Moves the ray into the object's space, where the box is axis-aligned, and finds where it enters;
 * Collider.Raycast, not this test, drops hits beyond maxDistance.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>A box in the object's own space: centre and full size on each axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle, out Vector2 uv)
    {
        distance = 0f;
        normal = default;
        triangle = -1;
        uv = default;
        if (!ToLocal(ray, out var origin, out var direction, out var normalToWorld))
        {
            return false;
        }

        // Abs keeps the minimum corner below the maximum for a negative Size.
        var half = Vector3.Abs(Size) / 2f;
        if (!Bounds.Slab(origin, direction, Center - half, Center + half, out var enter, out _, out var axis) || enter < 0f || axis < 0)
        {
            return false;
        }

        var local = Vector3.Zero;
        // A ray moving towards +X enters by the low X face, whose outward normal is -X.
        local[axis] = direction[axis] > 0f ? -1f : 1f;
        normal = NormalToWorld(local, normalToWorld);
        distance = enter;
        return true;
    }
}
