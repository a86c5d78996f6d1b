using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Triangle geometry on the CPU: per-vertex positions, normals, two UV sets and colours, and one
/// list of 32-bit triangle indices per sub-mesh (one material slot each). Clockwise triangles face
/// the viewer, as in any left-handed system. Arrays are copied in and out so that the mesh stays
/// valid; every change bumps <see cref="Version"/> for the host to re-upload.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];
    private Color[] colors = [];
    private readonly List<int[]> subMeshes = [[]];
    private Bounds bounds;
    private bool boundsDirty;

    public Mesh(string name = "")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    public int VertexCount => positions.Length;

    /// <summary>
    /// Vertex positions. A new count drops the other vertex attributes whose length no longer
    /// matches; it is refused while a sub-mesh still uses a vertex beyond it (clear the indices first).
    /// </summary>
    public Vector3[] Positions
    {
        get => [.. positions];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (var s = 0; s < subMeshes.Count; s++)
            {
                var highest = Highest(subMeshes[s]);
                if (highest >= value.Length)
                {
                    throw new ArgumentException(
                        $"Mesh {Name}: sub-mesh {s} uses vertex {highest} but only {value.Length} positions were given", nameof(value));
                }
            }

            positions = [.. value];
            if (normals.Length != positions.Length)
            {
                normals = [];
            }

            if (uv.Length != positions.Length)
            {
                uv = [];
            }

            if (uv2.Length != positions.Length)
            {
                uv2 = [];
            }

            if (colors.Length != positions.Length)
            {
                colors = [];
            }

            boundsDirty = true;
            Touch();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => [.. normals];
        set => normals = Attribute(value, nameof(Normals));
    }

    /// <summary>First texture coordinate set: one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => [.. uv];
        set => uv = Attribute(value, nameof(Uv));
    }

    /// <summary>Second texture coordinate set (light maps, effects): one per vertex, or empty.</summary>
    public Vector2[] Uv2
    {
        get => [.. uv2];
        set => uv2 = Attribute(value, nameof(Uv2));
    }

    /// <summary>Vertex colours: one per vertex, or empty.</summary>
    public Color[] Colors
    {
        get => [.. colors];
        set => colors = Attribute(value, nameof(Colors));
    }

    /// <summary>Number of index lists; growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == subMeshes.Count)
            {
                return;
            }

            while (subMeshes.Count < value)
            {
                subMeshes.Add([]);
            }

            if (subMeshes.Count > value)
            {
                subMeshes.RemoveRange(value, subMeshes.Count - value);
            }

            Touch();
        }
    }

    /// <summary>Box around all positions in the mesh's own space, recomputed when positions change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty)
            {
                RecalculateBounds();
            }

            return bounds;
        }
    }

    internal ReadOnlySpan<Vector3> PositionData => positions;

    internal ReadOnlySpan<Vector2> UvData => uv;

    internal ReadOnlySpan<Vector2> Uv2Data => uv2;

    internal ReadOnlySpan<Vector3> NormalData => normals;

    internal ReadOnlySpan<Color> ColorData => colors;

    internal ReadOnlySpan<int> IndexData(int subMesh) => subMeshes[subMesh];

    /// <summary>
    /// Sets the triangles of one sub-mesh: three indices per triangle, each naming an existing vertex.
    /// Anything else is refused and leaves the mesh unchanged.
    /// </summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubMesh(subMesh);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException(
                $"Mesh {Name}: sub-mesh {subMesh} needs three indices per triangle, got {indices.Length}", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
            {
                throw new ArgumentException(
                    $"Mesh {Name}: index {indices[i]} at position {i} of sub-mesh {subMesh} is out of range; the mesh has {positions.Length} vertices",
                    nameof(indices));
            }
        }

        subMeshes[subMesh] = [.. indices];
        Touch();
    }

    public int[] GetIndices(int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        return [.. subMeshes[subMesh]];
    }

    /// <summary>Removes all vertices and indices, keeping one empty sub-mesh.</summary>
    public void Clear()
    {
        positions = [];
        normals = [];
        uv = [];
        uv2 = [];
        colors = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        boundsDirty = true;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            bounds = default;
        }
        else
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            bounds = Bounds.FromMinMax(min, max);
        }

        boundsDirty = false;
    }

    /// <summary>
    /// Smooth normals from the triangles of every sub-mesh (<see cref="VertexNormals.Smooth"/>): each
    /// vertex gets the area-weighted average of the faces that use it, +Y where they give no direction.
    /// </summary>
    public void RecalculateNormals()
    {
        normals = SmoothNormals();
        Touch();
    }

    /// <summary>The normals <see cref="RecalculateNormals"/> would set, leaving the mesh as it is (for the host's upload).</summary>
    internal Vector3[] SmoothNormals() => VertexNormals.Smooth(positions, subMeshes);

    public override string ToString() => $"{Name} ({positions.Length} vertices, {subMeshes.Count} sub-meshes)";

    private static int Highest(int[] indices)
    {
        var highest = -1;
        foreach (var i in indices)
        {
            highest = Math.Max(highest, i);
        }

        return highest;
    }

    private T[] Attribute<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Length != 0 && value.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh {Name}: {what} has {value.Length} entries for {positions.Length} vertices", what);
        }

        Touch();
        return [.. value];
    }

    private void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh {Name} has {subMeshes.Count} sub-meshes");
        }
    }

    private void Touch() => Version = unchecked(Version + 1);
}
