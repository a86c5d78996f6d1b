using System.Numerics;

namespace Korvane.Engine;

/// <summary>Where a ray met a collider. Only meaningful when the cast that produced it returned true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex, Vector2 textureCoord)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangleIndex;
        TextureCoord = textureCoord;
    }

    public Collider Collider { get; }

    public Transform Transform => Collider.Transform;

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit point in world space, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin, in metres.</summary>
    public float Distance { get; }

    /// <summary>Triangle of a mesh collider's mesh that was hit, counted across its sub-meshes; −1 for other shapes.</summary>
    public int TriangleIndex { get; }

    /// <summary>First UV set at the hit point of a mesh collider whose mesh has one; zero otherwise.</summary>
    public Vector2 TextureCoord { get; }

    public override string ToString() => $"{Collider.Name} at {Point} ({Distance} m)";
}
