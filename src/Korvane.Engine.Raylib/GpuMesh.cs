/*
 * Turns an engine mesh into GPU vertex arrays and draws them one sub-mesh at a time. Upload
 * settles the normals, then UploadPart gathers each sub-mesh's vertices into temporary native
 * buffers, reverses the winding for GL, uploads and frees the buffers. The results sit in an array
 * indexed by sub-mesh number, which Draw and Dispose read. Upload, Draw and Dispose all make GL
 * calls, so they need the thread that owns the GL context, and Draw must not follow Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The GPU copy of an engine <see cref="Engine.Mesh"/>: one vertex array per sub-mesh holding only the
/// vertices that sub-mesh uses. The bindings draw with 16-bit indices, so a sub-mesh that uses more
/// than 65,535 vertices is sent as plain triangles instead.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// Indices start at 0, so 65,535 vertices use 0 to 65,534 and each fits a ushort.
    /// </summary>
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>
    /// A null slot is a sub-mesh with no full triangle; keeping it leaves part numbers equal to
    /// sub-mesh numbers.
    /// </summary>
    private readonly (Raylib_cs.Mesh Mesh, bool Indexed)?[] _parts;

    private GpuMesh((Raylib_cs.Mesh Mesh, bool Indexed)?[] parts, int version)
    {
        _parts = parts;
        Version = version;
    }

    /// <summary>
    /// The mesh's version at upload time; it does not follow later changes to the mesh.
    /// </summary>
    public int Version { get; }

    public int PartCount => _parts.Length;

    public static GpuMesh Upload(Engine.Mesh mesh)
    {
        var positions = mesh.PositionData;
        // Normals are read with the same index as positions, so a set of a different length is
        // replaced by computed ones.
        var normals = mesh.NormalData.Length == positions.Length ? mesh.NormalData.ToArray() : mesh.SmoothNormals();
        var parts = new (Raylib_cs.Mesh Mesh, bool Indexed)?[mesh.SubMeshCount];
        for (var s = 0; s < parts.Length; s++)
        {
            var indices = mesh.IndexData(s);
            if (indices.Length >= 3)
            {
                parts[s] = UploadPart(mesh, indices, normals);
            }
        }

        return new GpuMesh(parts, mesh.Version);
    }

    /// <summary>Draws sub-mesh <paramref name="part"/> with the program and uniforms already bound.</summary>
    public void Draw(int part)
    {
        // The unsigned cast turns a negative part into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)part >= (uint)_parts.Length || _parts[part] is not { } entry)
        {
            return;
        }

        var (m, indexed) = entry;

        if (!Rlgl.EnableVertexArray(m.VaoId))
        {
            return;
        }

        if (indexed)
        {
            // The null pointer makes GL read from the index buffer recorded in the vertex array.
            Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, m.VertexCount);
        }

        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (var part in _parts)
        {
            if (part is { } entry)
            {
                RL.UnloadMesh(entry.Mesh);
            }
        }
    }

    /// <summary>
    /// Indices 7,9,4, 7,4,2 give used = 7,9,4,2 and local indices 0,1,2, 0,2,3, which become 0,2,1,
    /// 0,3,2 after the winding flip.
    /// </summary>
    private static (Raylib_cs.Mesh, bool) UploadPart(Engine.Mesh mesh, ReadOnlySpan<int> indices, Vector3[] normals)
    {
        // Vertices this sub-mesh uses, in first-use order.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var i in indices)
        {
            if (!remap.ContainsKey(i))
            {
                remap[i] = used.Count;
                used.Add(i);
            }
        }

        var indexed = used.Count <= MaxIndexedVertices;
        // Without an index buffer each triangle corner needs its own vertex, so the order is the
        // raw index list, repeats included.
        var order = indexed ? used : [.. indices.ToArray()];
        var m = new Raylib_cs.Mesh { VertexCount = order.Count, TriangleCount = indices.Length / 3 };
        m.Vertices = Alloc<float>(order.Count * 3);
        m.Normals = Alloc<float>(order.Count * 3);
        m.TexCoords = Alloc<float>(order.Count * 2);
        m.TexCoords2 = Alloc<float>(order.Count * 2);
        m.Colors = Alloc<byte>(order.Count * 4);

        var positions = mesh.PositionData;
        var uv = mesh.UvData;
        var uv2 = mesh.Uv2Data;
        var colors = mesh.ColorData;
        for (var k = 0; k < order.Count; k++)
        {
            var v = order[k];
            var p = positions[v];
            m.Vertices[(k * 3) + 0] = p.X;
            m.Vertices[(k * 3) + 1] = p.Y;
            m.Vertices[(k * 3) + 2] = p.Z;
            var n = normals[v];
            m.Normals[(k * 3) + 0] = n.X;
            m.Normals[(k * 3) + 1] = n.Y;
            m.Normals[(k * 3) + 2] = n.Z;
            var t = uv.Length > v ? uv[v] : Vector2.Zero;
            m.TexCoords[(k * 2) + 0] = t.X;
            m.TexCoords[(k * 2) + 1] = t.Y;
            // Second coordinates fall back to the first set, and missing colours to white.
            var t2 = uv2.Length > v ? uv2[v] : t;
            m.TexCoords2[(k * 2) + 0] = t2.X;
            m.TexCoords2[(k * 2) + 1] = t2.Y;
            var c = colors.Length > v ? colors[v] : Color.White;
            m.Colors[(k * 4) + 0] = Color.ToByte(c.R);
            m.Colors[(k * 4) + 1] = Color.ToByte(c.G);
            m.Colors[(k * 4) + 2] = Color.ToByte(c.B);
            m.Colors[(k * 4) + 3] = Color.ToByte(c.A);
        }

        if (indexed)
        {
            m.Indices = Alloc<ushort>(indices.Length);
            var span = new Span<ushort>(m.Indices, indices.Length);
            for (var i = 0; i < indices.Length; i++)
            {
                span[i] = (ushort)remap[indices[i]];
            }

            GlConvention.FlipWinding(span);
        }
        else
        {
            // Indices stays null here, so the upload creates no index buffer; the vertices
            // themselves must be reordered.
            FlipPlainTriangles(ref m);
        }

        RL.UploadMesh(ref m, false);

        // The GPU holds the data now; the CPU copies go (the unload frees null pointers harmlessly).
        Free(ref m);
        return (m, indexed);
    }

    private static void FlipPlainTriangles(ref Raylib_cs.Mesh m)
    {
        for (var tri = 0; tri + 2 < m.VertexCount; tri += 3)
        {
            // Every attribute must swap together, or a corner would take another corner's normal,
            // coordinates or colour.
            Swap(m.Vertices, 3, tri + 1, tri + 2);
            Swap(m.Normals, 3, tri + 1, tri + 2);
            Swap(m.TexCoords, 2, tri + 1, tri + 2);
            Swap(m.TexCoords2, 2, tri + 1, tri + 2);
            Swap(m.Colors, 4, tri + 1, tri + 2);
        }
    }

    /// <summary>
    /// Positions are counted in vertices, not elements: stride 3 with a = 1 and b = 2 exchanges
    /// elements 3–5 with 6–8.
    /// </summary>
    private static void Swap<T>(T* data, int stride, int a, int b)
        where T : unmanaged
    {
        for (var i = 0; i < stride; i++)
        {
            (data[(a * stride) + i], data[(b * stride) + i]) = (data[(b * stride) + i], data[(a * stride) + i]);
        }
    }

    /// <summary>
    /// At least one element is requested, so the size is never zero.
    /// </summary>
    private static T* Alloc<T>(int count)
        where T : unmanaged => (T*)RL.MemAlloc((uint)(Math.Max(count, 1) * sizeof(T)));

    /// <summary>
    /// Takes the mesh by reference so that the copy kept for Dispose holds nulls, not freed
    /// pointers that UnloadMesh would free again.
    /// </summary>
    private static void Free(ref Raylib_cs.Mesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.TexCoords2);
        RL.MemFree(m.Colors);
        RL.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.TexCoords2 = null;
        m.Colors = null;
        m.Indices = null;
    }
}
