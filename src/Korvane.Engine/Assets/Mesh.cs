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
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];
    private Bounds _bounds;
    private bool _boundsDirty;

    public Mesh(string name = "")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    public int VertexCount => _positions.Length;

    /// <summary>
    /// Vertex positions. A new count drops the other vertex attributes whose length no longer
    /// matches; it is refused while a sub-mesh still uses a vertex beyond it (clear the indices first).
    /// </summary>
    public Vector3[] Positions
    {
        get => [.. _positions];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (var s = 0; s < _subMeshes.Count; s++)
            {
                var highest = Highest(_subMeshes[s]);
                if (highest >= value.Length)
                {
                    throw new ArgumentException(
                        $"Mesh {Name}: sub-mesh {s} uses vertex {highest} but only {value.Length} positions were given", nameof(value));
                }
            }

            _positions = [.. value];
            if (_normals.Length != _positions.Length)
            {
                _normals = [];
            }

            if (_uv.Length != _positions.Length)
            {
                _uv = [];
            }

            if (_uv2.Length != _positions.Length)
            {
                _uv2 = [];
            }

            if (_colors.Length != _positions.Length)
            {
                _colors = [];
            }

            _boundsDirty = true;
            Touch();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => [.. _normals];
        set => _normals = Attribute(value, nameof(Normals));
    }

    /// <summary>First texture coordinate set: one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => [.. _uv];
        set => _uv = Attribute(value, nameof(Uv));
    }

    /// <summary>Second texture coordinate set (light maps, effects): one per vertex, or empty.</summary>
    public Vector2[] Uv2
    {
        get => [.. _uv2];
        set => _uv2 = Attribute(value, nameof(Uv2));
    }

    /// <summary>Vertex colours: one per vertex, or empty.</summary>
    public Color[] Colors
    {
        get => [.. _colors];
        set => _colors = Attribute(value, nameof(Colors));
    }

    /// <summary>Number of index lists; growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _subMeshes.Count)
            {
                return;
            }

            while (_subMeshes.Count < value)
            {
                _subMeshes.Add([]);
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            Touch();
        }
    }

    /// <summary>Box around all positions in the mesh's own space, recomputed when positions change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty)
            {
                RecalculateBounds();
            }

            return _bounds;
        }
    }

    internal ReadOnlySpan<Vector3> PositionData => _positions;

    internal ReadOnlySpan<Vector2> UvData => _uv;

    internal ReadOnlySpan<Vector2> Uv2Data => _uv2;

    internal ReadOnlySpan<Vector3> NormalData => _normals;

    internal ReadOnlySpan<Color> ColorData => _colors;

    internal ReadOnlySpan<int> IndexData(int subMesh) => _subMeshes[subMesh];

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
            if ((uint)indices[i] >= (uint)_positions.Length)
            {
                throw new ArgumentException(
                    $"Mesh {Name}: index {indices[i]} at position {i} of sub-mesh {subMesh} is out of range; the mesh has {_positions.Length} vertices",
                    nameof(indices));
            }
        }

        _subMeshes[subMesh] = [.. indices];
        Touch();
    }

    public int[] GetIndices(int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        return [.. _subMeshes[subMesh]];
    }

    /// <summary>Removes all vertices and indices, keeping one empty sub-mesh.</summary>
    public void Clear()
    {
        _positions = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _boundsDirty = true;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            var min = _positions[0];
            var max = _positions[0];
            foreach (var p in _positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            _bounds = Bounds.FromMinMax(min, max);
        }

        _boundsDirty = false;
    }

    /// <summary>
    /// Smooth normals from the triangles of every sub-mesh (<see cref="VertexNormals.Smooth"/>): each
    /// vertex gets the area-weighted average of the faces that use it, +Y where they give no direction.
    /// </summary>
    public void RecalculateNormals()
    {
        _normals = SmoothNormals();
        Touch();
    }

    /// <summary>The normals <see cref="RecalculateNormals"/> would set, leaving the mesh as it is (for the host's upload).</summary>
    internal Vector3[] SmoothNormals() => VertexNormals.Smooth(_positions, _subMeshes);

    public override string ToString() => $"{Name} ({_positions.Length} vertices, {_subMeshes.Count} sub-meshes)";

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
        if (value.Length != 0 && value.Length != _positions.Length)
        {
            throw new ArgumentException($"Mesh {Name}: {what} has {value.Length} entries for {_positions.Length} vertices", what);
        }

        Touch();
        return [.. value];
    }

    private void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh {Name} has {_subMeshes.Count} sub-meshes");
        }
    }

    private void Touch() => Version = unchecked(Version + 1);
}
