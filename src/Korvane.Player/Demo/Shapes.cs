using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Demo;

/// <summary>Meshes the demonstration builds in code.</summary>
internal static class Shapes
{
    /// <summary>
    /// A (p, q) torus knot: a tube of <paramref name="tube"/> radius wound round a torus of
    /// <paramref name="radius"/>; u runs along the knot, v round the tube.
    /// </summary>
    public static Mesh TorusKnot(float radius, float tube, int p = 2, int q = 3, int segments = 256, int sides = 24)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var i = 0; i <= segments; i++)
        {
            var t = (float)i / segments * p * MathF.Tau;
            var centre = KnotPoint(t, p, q, radius);
            var ahead = KnotPoint(t + 0.01f, p, q, radius);
            var tangent = Vector3.Normalize(ahead - centre);
            var sum = ahead + centre;
            var binormal = Vector3.Normalize(Vector3.Cross(tangent, sum));
            var normal = Vector3.Normalize(Vector3.Cross(binormal, tangent));
            for (var j = 0; j <= sides; j++)
            {
                var a = (float)j / sides * MathF.Tau;
                var offset = (-tube * MathF.Cos(a) * normal) + (tube * MathF.Sin(a) * binormal);
                positions.Add(centre + offset);
                normals.Add(Vector3.Normalize(offset));
                uv.Add(new Vector2((float)i / segments * 4f, (float)j / sides));
            }
        }

        var indices = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = (i * (sides + 1)) + j;
                var b = ((i + 1) * (sides + 1)) + j;
                Quad(indices, positions, normals, a, b, b + 1, a + 1);
            }
        }

        var mesh = new Mesh("Torus Knot") { Positions = [.. positions] };
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uv];
        mesh.SetIndices([.. indices]);
        return mesh;
    }

    /// <summary>A flat square on the XZ plane facing up, centred on the origin, UVs 0–1.</summary>
    public static Mesh Quad(float size)
    {
        var h = size / 2f;
        var mesh = new Mesh("Quad")
        {
            Positions = [new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h)],
        };
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.Uv = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)];
        var indices = new List<int>();
        Quad(indices, mesh.Positions.ToList(), [.. mesh.Normals], 0, 1, 2, 3);
        mesh.SetIndices([.. indices]);
        return mesh;
    }

    private static Vector3 KnotPoint(float t, int p, int q, float radius)
    {
        var qt = (float)q / p * t;
        var r = radius * (2f + MathF.Cos(qt)) * 0.5f;
        return new Vector3(r * MathF.Cos(t), radius * MathF.Sin(qt) * 0.5f, r * MathF.Sin(t));
    }

    /// <summary>Two triangles, wound clockwise as seen from the side their normals face (the engine's front).</summary>
    private static void Quad(List<int> indices, IList<Vector3> positions, IList<Vector3> normals, int a, int b, int c, int d)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) >= 0f)
        {
            indices.AddRange([a, b, c, a, c, d]);
        }
        else
        {
            indices.AddRange([a, c, b, a, d, c]);
        }
    }
}
