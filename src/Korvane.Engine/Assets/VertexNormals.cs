using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Smooth vertex normals from triangles, the one rule for every mesh that brings no normals of its
/// own (recalculated on the CPU, uploaded by the host, imported from a model): each vertex takes
/// the area-weighted average of the faces that use it. Where those faces give no direction (the
/// vertex is used by no triangle, only by degenerate ones, or by faces that cancel out) it takes
/// +Y, so that every normal is a unit vector that lighting can rely on.
/// </summary>
public static class VertexNormals
{
    /// <summary>
    /// One normal per position from the triangles of every list (three indices each, naming
    /// positions). Clockwise triangles face their viewer, as everywhere in the engine.
    /// </summary>
    public static Vector3[] Smooth(ReadOnlySpan<Vector3> positions, IReadOnlyList<int[]> triangleLists)
    {
        ArgumentNullException.ThrowIfNull(triangleLists);

        // Summed in doubles: a face's vector is as long as twice its area, which would overflow or
        // vanish in floats for very large or very small triangles.
        var sums = new double[positions.Length * 3];
        foreach (var triangles in triangleLists)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
                var (pa, pb, pc) = (positions[a], positions[b], positions[c]);
                double ux = pb.X - (double)pa.X, uy = pb.Y - (double)pa.Y, uz = pb.Z - (double)pa.Z;
                double vx = pc.X - (double)pa.X, vy = pc.Y - (double)pa.Y, vz = pc.Z - (double)pa.Z;
                var x = (uy * vz) - (uz * vy);
                var y = (uz * vx) - (ux * vz);
                var z = (ux * vy) - (uy * vx);
                Add(sums, a, x, y, z);
                Add(sums, b, x, y, z);
                Add(sums, c, x, y, z);
            }
        }

        var normals = new Vector3[positions.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            var (x, y, z) = (sums[i * 3], sums[(i * 3) + 1], sums[(i * 3) + 2]);
            var length = Math.Sqrt((x * x) + (y * y) + (z * z));
            normals[i] = length > 0d && double.IsFinite(length)
                ? new Vector3((float)(x / length), (float)(y / length), (float)(z / length))
                : Vector3.UnitY;
        }

        return normals;
    }

    private static void Add(double[] sums, int vertex, double x, double y, double z)
    {
        sums[vertex * 3] += x;
        sums[(vertex * 3) + 1] += y;
        sums[(vertex * 3) + 2] += z;
    }
}
