/*
 * Collects materials, nodes and meshes in one SharpGLTF model and serialises it to GLB bytes.
 * Callers register materials first, because Node builds its mesh at once and looks each material
 * up by name. Node returns the created node, which can serve as parent for further ones. Mesh
 * turns each part into a primitive whose vertex and index data are copied into buffer views of the
 * shared model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// Builds a binary glTF model through the schema API: a node tree, meshes of <see cref="MeshData"/>
/// parts and PBR materials whose pictures travel inside the file.
/// </summary>
internal sealed class GlbWriter
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;
    /// <summary>
    /// Finds materials by exact, case-sensitive name. Registering a name again redirects later
    /// meshes only; those already built keep the material they were given.
    /// </summary>
    private readonly Dictionary<string, SharpGLTF.Schema2.Material> _materials = new(StringComparer.Ordinal);

    public GlbWriter(string sceneName)
    {
        _scene = _model.UseScene(sceneName);
    }

    /// <summary>A material: a base colour, optionally painted with a PNG picture, optionally see-through.</summary>
    public void Material(string name, Vector4 color, byte[]? picture = null, float roughness = 0.8f, bool blend = false, bool doubleSided = false)
    {
        var m = _model.CreateMaterial(name);
        // Sets up the channels looked up below; without it FindChannel would have no base colour
        // to return.
        m.InitializePBRMetallicRoughness();
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        if (picture is not null)
        {
            baseColor.SetTexture(0, _model.UseImage(new MemoryImage(picture)), null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }

        var pbr = m.FindChannel("MetallicRoughness")!.Value;
        // glTF takes a missing metallic factor as 1, fully metal, so it is set to 0 explicitly.
        pbr.SetFactor("MetallicFactor", 0f);
        pbr.SetFactor("RoughnessFactor", roughness);
        m.Alpha = blend ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        m.DoubleSided = doubleSided;
        _materials[name] = m;
    }

    /// <summary>A node, under <paramref name="parent"/> or at the top of the scene, optionally showing a mesh of (part, material) pairs.</summary>
    public Node Node(string name, Node? parent = null, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, string? meshName = null, params (MeshData Part, string Material)[] parts)
    {
        var node = parent is null ? _scene.CreateNode(name) : parent.CreateNode(name);
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, position ?? Vector3.Zero);
        // Without parts the node has no mesh and only groups or places its children.
        if (parts.Length > 0)
        {
            node.Mesh = Mesh(meshName ?? name, parts);
        }

        return node;
    }

    public byte[] ToGlb() => [.. _model.WriteGLB()];

    private SharpGLTF.Schema2.Mesh Mesh(string name, (MeshData Part, string Material)[] parts)
    {
        var mesh = _model.CreateMesh(name);
        foreach (var (part, material) in parts)
        {
            // One primitive per part, as a glTF primitive has a single material. Indices count
            // from the part's own first vertex, so parts need no offset.
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(part.Positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(part.Normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(part.Uv, DimensionType.VEC2));
            var indices = _model.CreateAccessor();
            // Indices are widened to four-byte unsigned values to match UNSIGNED_INT below; six
            // indices, one quad, give 24 bytes.
            var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(part.Indices.ConvertAll(i => (uint)i))).ToArray();
            indices.SetIndexData(_model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, part.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indices);
            // An unregistered name throws KeyNotFoundException here.
            primitive.Material = _materials[material];
        }

        return mesh;
    }

    /// <summary>
    /// T must match dimensions, as the list's memory is taken as raw floats: Vector3 with VEC3 is
    /// 12 bytes a vertex, Vector2 with VEC2 is 8. ToArray copies, so later changes to the list do
    /// not reach the model.
    /// </summary>
    private Accessor Vertices<T>(List<T> values, DimensionType dimensions)
        where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(_model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Count, new AttributeFormat(dimensions, EncodingType.FLOAT));
        // Computes minimum and maximum from the data just set, which glTF requires for positions.
        accessor.UpdateBounds();
        return accessor;
    }
}
