using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Builds grids of small quads for shaders that place each quad from its texture coordinate: one
/// mesh for <see cref="Filter"/>, or, with two or more arrays, one child renderer per array holding
/// every so-many-th row. Every quad has the same four corners (0,0,0) (1,0,0) (1,1,0) (0,1,0); all
/// four carry the coordinate (column ÷ <see cref="XRes"/>, row ÷ <see cref="YRes"/>).
/// </summary>
/// <remarks>
/// The host draws a sub-mesh with 16-bit indices, so a mesh of more quads than that can index is
/// split into sub-meshes of at most <see cref="MaxQuadsPerPart"/> quads, each drawn with the same
/// material.
/// </remarks>
public sealed class QuadArrayCreator : Component
{
    /// <summary>Quads in one sub-mesh: four vertices each, within 16-bit indices.</summary>
    public const int MaxQuadsPerPart = ushort.MaxValue / 4;

    /// <summary>The name of a created child, followed by its number from 0.</summary>
    public const string RendererName = "Quad Renderer no. ";

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Mesh> _meshes = [];

    public int QuadArrays { get; set; }

    public int XRes { get; set; }

    public int YRes { get; set; }

    /// <summary>Kept for content that sets it; the grid does not use it.</summary>
    public int XSize { get; set; }

    /// <summary>Kept for content that sets it; the grid does not use it.</summary>
    public int YSize { get; set; }

    public float PushForward { get; set; }

    /// <summary>The mesh filter that gets the grid when there is one array.</summary>
    public MeshFilter? Filter { get; set; }

    /// <summary>The material of the renderers it creates.</summary>
    public Material? Mat { get; set; }

    /// <summary>The meshes built, one per array.</summary>
    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>The renderers it created (none with a single array).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The single array's mesh, or the first of several.</summary>
    public Mesh? Mesh => _meshes.Count > 0 ? _meshes[0] : null;

    /// <summary>Rows the mesh of array <paramref name="array"/> of <paramref name="arrays"/> holds: array, array + arrays, … below <paramref name="rows"/>.</summary>
    public static IEnumerable<int> RowsOf(int array, int arrays, int rows)
    {
        for (var row = array; row < rows; row += Math.Max(1, arrays))
        {
            yield return row;
        }
    }

    /// <summary>A mesh of <paramref name="xRes"/> quads for each of <paramref name="rows"/>, split into sub-meshes the host can index.</summary>
    public static Mesh BuildMesh(string name, int xRes, int yRes, IReadOnlyList<int> rows)
    {
        var quads = (long)Math.Max(0, xRes) * rows.Count;
        if (quads * 4 > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(xRes), $"{quads} quads do not fit in one mesh");
        }

        var positions = new Vector3[quads * 4];
        var uv = new Vector2[quads * 4];
        var q = 0;
        foreach (var row in rows)
        {
            for (var column = 0; column < xRes; column++, q++)
            {
                var coordinate = new Vector2((float)column / xRes, (float)row / yRes);
                var v = q * 4;
                positions[v + 1] = Vector3.UnitX;
                positions[v + 2] = new Vector3(1f, 1f, 0f);
                positions[v + 3] = Vector3.UnitY;
                uv[v] = uv[v + 1] = uv[v + 2] = uv[v + 3] = coordinate;
            }
        }

        var mesh = new Mesh(name) { Positions = positions, Uv = uv };
        var parts = (int)Math.Max(1, (quads + MaxQuadsPerPart - 1) / MaxQuadsPerPart);
        mesh.SubMeshCount = parts;
        for (var part = 0; part < parts; part++)
        {
            var first = part * MaxQuadsPerPart;
            var count = (int)Math.Min(MaxQuadsPerPart, quads - first);
            var indices = new int[Math.Max(0, count) * 6];
            for (var k = 0; k < count; k++)
            {
                var v = (first + k) * 4;
                var i = k * 6;
                indices[i] = v;
                indices[i + 1] = v + 2;
                indices[i + 2] = v + 1;
                indices[i + 3] = v + 3;
                indices[i + 4] = v + 2;
                indices[i + 5] = v;
            }

            mesh.SetIndices(indices, part);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    public void SetArrayColor(Texture? texture) => SetTexture(Material.MainTextureProperty, texture);

    public void SetDepthColor(Texture? texture) => SetTexture("_MaskTex", texture);

    protected override void Start() => Build();

    private void Build()
    {
        if (XRes <= 0 || YRes <= 0)
        {
            Log.Error($"[QuadArrayCreator] {Name}: a grid of {XRes} × {YRes} quads has nothing to build");
            return;
        }

        try
        {
            if (QuadArrays < 2)
            {
                var mesh = BuildMesh(Name + " quads", XRes, YRes, [.. RowsOf(0, 1, YRes)]);
                _meshes.Add(mesh);
                Log.Info($"[QuadArrayCreator] {Name}: {mesh.VertexCount} vertices");
                if (Filter is { IsDestroyed: false } filter)
                {
                    filter.Mesh = mesh;
                    if (filter.GetComponent<MeshRenderer>() is { } renderer && renderer.SharedMaterial is { } material)
                    {
                        renderer.SharedMaterials = [.. Enumerable.Repeat(material, mesh.SubMeshCount)];
                    }
                }

                return;
            }

            for (var n = 0; n < QuadArrays; n++)
            {
                var mesh = BuildMesh(RendererName + n, XRes, YRes, [.. RowsOf(n, QuadArrays, YRes)]);
                _meshes.Add(mesh);
                Log.Info($"[QuadArrayCreator] {RendererName}{n}: {mesh.VertexCount} vertices");
                var child = new SceneObject(RendererName + n, World);
                child.Transform.SetParent(Transform, keepWorld: false);
                child.Transform.LocalPosition = new Vector3(0f, 0f, -PushForward);
                child.Transform.LocalRotation = Quaternion.Identity;
                child.AddComponent<MeshFilter>().Mesh = mesh;
                var renderer = child.AddComponent<MeshRenderer>();
                if (Mat is not null)
                {
                    renderer.SharedMaterials = [.. Enumerable.Repeat(Mat, mesh.SubMeshCount)];
                }

                _renderers.Add(renderer);
            }
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error($"[QuadArrayCreator] {Name}: {e.Message}; nothing is built");
        }
    }

    private void SetTexture(string property, Texture? texture)
    {
        IEnumerable<MeshRenderer> renderers = QuadArrays < 2
            ? Filter?.GetComponent<MeshRenderer>() is { } single ? [single] : []
            : _renderers;
        foreach (var renderer in renderers)
        {
            if (renderer.IsDestroyed || renderer.Material is not { } material)
            {
                continue;
            }

            material.SetTexture(property, texture);

            // One material for every part of the grid: the copy made above covers them all.
            var slots = renderer.SharedMaterials.Length;
            renderer.Materials = [.. Enumerable.Repeat(material, slots)];
        }
    }
}
