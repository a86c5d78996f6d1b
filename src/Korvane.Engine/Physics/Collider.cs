using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A shape that ray casts can hit, placed by its object's transform (position, rotation and scale).
/// Only active, enabled colliders take part in the world's ray casts. A ray that starts inside a
/// solid shape (box, sphere) does not hit that shape.
/// </summary>
public abstract class Collider : Component
{
    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps but is not solid; ray casts hit it only when asked to.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The layer of the object the collider is on.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Casts against this collider alone, whatever its layer or enabled state.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !Valid(ray.Origin))
        {
            return false;
        }

        if (!Intersect(ray, maxDistance, out var distance, out var normal, out var triangle, out var uv) || distance > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance, triangle, uv);
        return true;
    }

    /// <summary>
    /// The nearest intersection no further than <paramref name="maxDistance"/>: distance along the
    /// unit world ray, world normal, and for meshes the triangle and its texture coordinate.
    /// </summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle, out Vector2 uv);

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>
    /// The ray in the collider's own space. The ray parameter is kept, so a distance found in local
    /// space is the world distance. False when the transform has collapsed (a zero scale).
    /// </summary>
    private protected bool ToLocal(Ray ray, out Vector3 origin, out Vector3 direction, out Matrix4x4 normalToWorld)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            origin = direction = default;
            normalToWorld = default;
            return false;
        }

        origin = Vector3.Transform(ray.Origin, toLocal);
        direction = Vector3.TransformNormal(ray.Direction, toLocal);
        normalToWorld = Matrix4x4.Transpose(toLocal);
        return true;
    }

    private protected static Vector3 NormalToWorld(Vector3 localNormal, Matrix4x4 normalToWorld)
    {
        var n = Vector3.TransformNormal(localNormal, normalToWorld);
        var length = n.Length();
        return length > 1e-20f ? n / length : localNormal;
    }

    private static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
