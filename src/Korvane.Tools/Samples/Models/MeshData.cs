using System.Numerics;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// Vertices and triangles of one mesh part in glTF's own space (right-handed, Y up, counter-
/// clockwise front faces; the importer turns them into the engine's convention). The shape
/// makers append, so one part can hold several shapes.
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uv { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>A UV sphere: u round the equator, v from the north pole down.</summary>
    public MeshData Sphere(Vector3 centre, Vector3 radii, int segments = 32, int rings = 16)
    {
        var first = Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var polar = v * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var azimuth = u * MathF.Tau;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), -MathF.Sin(polar) * MathF.Sin(azimuth));
                Positions.Add(centre + (unit * radii));
                Normals.Add(Vector3.Normalize(unit / radii));
                Uv.Add(new Vector2(u, v));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = first + (r * (segments + 1)) + s;
                var b = a + segments + 1;
                Quad(a, b, b + 1, a + 1);
            }
        }

        return this;
    }

    /// <summary>A flat ring in the XZ plane seen from both sides: u from the inner edge (0) to the outer edge (1).</summary>
    public MeshData Annulus(float inner, float outer, int segments = 64)
    {
        foreach (var up in new[] { 1f, -1f })
        {
            var first = Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var direction = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                foreach (var (radius, u) in new[] { (inner, 0f), (outer, 1f) })
                {
                    Positions.Add(direction * radius);
                    Normals.Add(new Vector3(0, up, 0));
                    Uv.Add(new Vector2(u, s / (float)segments));
                }
            }

            for (var s = 0; s < segments; s++)
            {
                var i = first + (s * 2);
                if (up > 0)
                {
                    Quad(i, i + 1, i + 3, i + 2);
                }
                else
                {
                    Quad(i, i + 2, i + 3, i + 1);
                }
            }
        }

        return this;
    }

    /// <summary>A capped cylinder or cone standing on <paramref name="bottom"/>; a zero top radius makes a cone.</summary>
    public MeshData Tube(Vector3 bottom, float bottomRadius, float topRadius, float height, int segments = 20)
    {
        var first = Positions.Count;
        var slope = (bottomRadius - topRadius) / height;
        for (var s = 0; s <= segments; s++)
        {
            var u = s / (float)segments;
            var a = u * MathF.Tau;
            var direction = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var normal = Vector3.Normalize(direction + new Vector3(0, slope, 0));
            Positions.Add(bottom + (direction * bottomRadius));
            Normals.Add(normal);
            Uv.Add(new Vector2(u, 1));
            Positions.Add(bottom + (direction * topRadius) + new Vector3(0, height, 0));
            Normals.Add(normal);
            Uv.Add(new Vector2(u, 0));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = first + (s * 2);
            Quad(i, i + 2, i + 3, i + 1);
        }

        Cap(bottom, bottomRadius, -1f, segments);
        if (topRadius > 0f)
        {
            Cap(bottom + new Vector3(0, height, 0), topRadius, 1f, segments);
        }

        return this;
    }

    /// <summary>A flat disc in the XZ plane facing up, its picture laid across it from above.</summary>
    public MeshData Disc(Vector3 centre, float radius, int segments = 48)
    {
        Cap(centre, radius, 1f, segments);
        return this;
    }

    /// <summary>A rectangle in the XY plane facing +Z (toward a viewer in front), its picture upright.</summary>
    public MeshData Panel(Vector3 centre, float width, float height)
    {
        var first = Positions.Count;
        var w = width / 2f;
        var h = height / 2f;
        (float X, float Y, float U, float V)[] corners = [(-w, -h, 0, 1), (w, -h, 1, 1), (w, h, 1, 0), (-w, h, 0, 0)];
        foreach (var (x, y, u, v) in corners)
        {
            Positions.Add(centre + new Vector3(x, y, 0));
            Normals.Add(Vector3.UnitZ);
            Uv.Add(new Vector2(u, v));
        }

        Quad(first, first + 1, first + 2, first + 3);
        return this;
    }

    /// <summary>An axis-aligned box.</summary>
    public MeshData Box(Vector3 centre, Vector3 size)
    {
        var half = size / 2f;
        (Vector3 Normal, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var first = Positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                Positions.Add(centre + (((n + (u * su) + (v * sv)) * half)));
                Normals.Add(n);
                Uv.Add(new Vector2((su + 1f) / 2f, (1f - sv) / 2f));
            }

            Quad(first, first + 1, first + 2, first + 3);
        }

        return this;
    }

    private void Cap(Vector3 centre, float radius, float up, int segments)
    {
        var middle = Positions.Count;
        Positions.Add(centre);
        Normals.Add(new Vector3(0, up, 0));
        Uv.Add(new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = s / (float)segments * MathF.Tau;
            var direction = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            Positions.Add(centre + (direction * radius));
            Normals.Add(new Vector3(0, up, 0));
            Uv.Add(new Vector2(0.5f + (direction.X / 2f), 0.5f + (direction.Z / 2f)));
        }

        for (var s = 0; s < segments; s++)
        {
            var a = middle + 1 + s;
            if (up > 0)
            {
                Indices.AddRange([middle, a, a + 1]);
            }
            else
            {
                Indices.AddRange([middle, a + 1, a]);
            }
        }
    }

    /// <summary>Two triangles of a quad whose corners run counter-clockwise seen from the front.</summary>
    private void Quad(int a, int b, int c, int d) => Indices.AddRange([a, b, c, a, c, d]);
}
