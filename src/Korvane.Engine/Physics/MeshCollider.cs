using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The triangles of a mesh as a surface. Rays hit the front faces (those a viewer sees, clockwise)
/// unless <see cref="HitBackFaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public bool HitBackFaces { get; set; }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle, out Vector2 uv)
    {
        distance = 0f;
        normal = default;
        triangle = -1;
        uv = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || !ToLocal(ray, out var origin, out var direction, out var normalToWorld))
        {
            return false;
        }

        var box = mesh.Bounds;
        if (!Bounds.Slab(origin, direction, box.Min, box.Max, out var enter, out _, out _) || enter > maxDistance)
        {
            return false;
        }

        // The test runs in the mesh's own space, so a mirroring scale keeps the front where the
        // mesh has it (the host turns the winding over for mirrored objects likewise).
        var positions = mesh.PositionData;
        var best = maxDistance;
        var found = false;
        var faceNormal = Vector3.Zero;
        var weights = Vector3.Zero;
        var (bestSubMesh, bestFirst, counted) = (0, 0, 0);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.IndexData(s);
            for (var i = 0; i + 2 < indices.Length; i += 3, counted++)
            {
                var a = positions[indices[i]];
                var e1 = positions[indices[i + 1]] - a;
                var e2 = positions[indices[i + 2]] - a;
                var p = Vector3.Cross(direction, e2);
                var det = Vector3.Dot(e1, p);

                // det > 0: the ray meets the face from its front side.
                if (det < 1e-12f && (!HitBackFaces || det > -1e-12f))
                {
                    continue;
                }

                var inverse = 1f / det;
                var t0 = origin - a;
                var u = Vector3.Dot(t0, p) * inverse;
                if (u < 0f || u > 1f)
                {
                    continue;
                }

                var q = Vector3.Cross(t0, e1);
                var v = Vector3.Dot(direction, q) * inverse;
                if (v < 0f || u + v > 1f)
                {
                    continue;
                }

                var t = Vector3.Dot(e2, q) * inverse;
                if (t < 0f || t > best)
                {
                    continue;
                }

                best = t;
                found = true;
                (triangle, bestSubMesh, bestFirst) = (counted, s, i);
                weights = new Vector3(1f - u - v, u, v);

                // The geometric normal, turned to face the ray.
                var n = Vector3.Cross(e1, e2);
                faceNormal = det > 0f ? n : -n;
            }
        }

        if (!found)
        {
            return false;
        }

        distance = best;
        normal = NormalToWorld(faceNormal, normalToWorld);
        uv = TextureCoordinate(mesh, bestSubMesh, bestFirst, weights);
        return true;
    }

    private static Vector2 TextureCoordinate(Mesh mesh, int subMesh, int first, Vector3 weights)
    {
        var uvs = mesh.UvData;
        if (uvs.Length == 0)
        {
            return Vector2.Zero;
        }

        var indices = mesh.IndexData(subMesh);
        return (uvs[indices[first]] * weights.X) + (uvs[indices[first + 1]] * weights.Y) + (uvs[indices[first + 2]] * weights.Z);
    }
}
