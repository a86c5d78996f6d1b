/*
 * Turns glTF bytes into a Model in two stages. Read parses them with SharpGLTF, sending references
 * to outside files through Satellite, and a Builder made for that one import then converts the
 * parsed tree. Build checks the size limits first, picks the scene, and walks it with Node, which
 * asks MeshOf and MaterialOf for what each node uses. Results are cached by their glTF index, so
 * nodes that share a mesh or material share one engine object, and only what the walk reaches ends
 * up in the model. Content that can be left out adds a warning, while a broken limit or index
 * stops the import with a ContentFormatException.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Pictures;
using SharpGLTF.Schema2;
using EngineMaterial = Korvane.Engine.Material;
using EngineMesh = Korvane.Engine.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Korvane.Platform.Models;

/// <summary>
/// Reads glTF 2.0 models (a .gltf text file with its buffers and pictures, or a binary .glb) into
/// engine meshes, materials and pictures with a node tree. glTF is right-handed; everything is
/// carried into the engine's left-handed space by <see cref="Handedness"/> here and nowhere else.
/// </summary>
public static class ModelImporter
{
    /// <summary>Shader names given to imported materials.</summary>
    public const string LitShader = "Standard";
    public const string UnlitShader = "Unlit";

    /// <summary>
    /// Imports a model. <paramref name="satellites"/> gives the bytes of a file the model refers to
    /// (a buffer or picture), by a relative path that has already been checked to stay beside the
    /// model; without it, only self-contained models (GLB, or data URIs) load.
    /// </summary>
    public static Model Import(byte[] data, string name, Func<string, byte[]>? satellites = null, ModelLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        name ??= string.Empty;
        limits ??= ModelLimits.Default;
        var root = Read(data, name, satellites);
        // A new Builder for each call keeps caches, warnings and the node count from leaking
        // between imports.
        return new Builder(root, name, limits).Build();
    }

    /// <summary>
    /// Parses the model and turns whatever the reader throws into a ContentFormatException that
    /// names the model, so callers have one exception type to handle for malformed data.
    /// </summary>
    private static ModelRoot Read(byte[] data, string name, Func<string, byte[]>? satellites)
    {
        var context = ReadContext.Create(uri => new ArraySegment<byte>(Satellite(uri, name, satellites)));
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return context.ReadSchema2(stream);
        }
#pragma warning disable CA1031 // the reader reports malformed models with many exception types
        catch (Exception e)
#pragma warning restore CA1031
        {
            // A refusal thrown by Satellite runs through the reader, which may wrap it in its own
            // exception. Searching the chain from the outermost exception inwards brings back the
            // precise message instead of a general "cannot be read".
            for (var inner = e; inner is not null; inner = inner.InnerException)
            {
                if (inner is ContentFormatException refused)
                {
                    throw refused;
                }
            }

            throw new ContentFormatException($"Model '{name}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Resolves one reference made by the model. Unescaping comes before the path check, so the
    /// check sees the same text that the callback will receive: "%2E%2E/a.bin" is judged as
    /// "../a.bin".
    /// </summary>
    private static byte[] Satellite(string uri, string name, Func<string, byte[]>? satellites)
    {
        string path;
        try
        {
            path = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            throw new ContentFormatException($"Model '{name}' refers to '{uri}', which is not a valid address");
        }

        // Models never reach out: no schemes (http, file …), no absolute paths, no climbing out.
        if (path.Contains(':', StringComparison.Ordinal) || EntryNames.Problem(path) is not null)
        {
            throw new ContentFormatException($"Model '{name}' refers to '{uri}', which is outside the model's folder");
        }

        // Comes after the path check, so a reference outside the folder is reported as such even
        // when no callback was given.
        if (satellites is null)
        {
            throw new ContentFormatException($"Model '{name}' refers to the file '{path}', but it is read on its own");
        }

        return satellites(path);
    }

    /// <summary>
    /// Holds the state of one import. Build is meant to run once per instance: a second run would
    /// add to the same warnings and node count.
    /// </summary>
    private sealed class Builder(ModelRoot root, string name, ModelLimits limits)
    {
        private readonly Dictionary<int, EngineMesh> _meshes = [];
        private readonly Dictionary<int, EngineMaterial> _materials = [];
        /// <summary>
        /// Keyed by image index. A null value records a picture that was left out, so it is not
        /// examined or warned about again; Build filters these entries from the result.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> _textures = [];
        private readonly List<string> _warnings = [];
        /// <summary>
        /// Shared by all primitives that name no material. It stays null until the first of them is
        /// met, and has no glTF index, which is why it is kept outside the dictionary and listed
        /// last.
        /// </summary>
        private EngineMaterial? _fallbackMaterial;
        /// <summary>
        /// Counts the nodes actually built, which can be fewer than the file holds when some lie
        /// outside the chosen scene.
        /// </summary>
        private int _nodeCount;

        public Model Build()
        {
            // Must come before the walk, which copies vertex data and decodes pictures.
            CheckLimits();
            if (root.LogicalAnimations.Count > 0)
            {
                _warnings.Add($"Model '{name}': {root.LogicalAnimations.Count} animation(s) left out");
            }

            if (root.LogicalSkins.Count > 0)
            {
                _warnings.Add($"Model '{name}': skins left out; skinned meshes keep their bind pose");
            }

            // The default scene wins, then the first scene. A file with no scene at all falls
            // through to the nodes without a parent.
            var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            var tops = scene?.VisualChildren ?? root.LogicalNodes.Where(n => n.VisualParent is null);
            var roots = new List<ModelNode>();
            foreach (var node in tops)
            {
                // Top nodes are level 1, so a MaxDepth of 128 allows exactly 128 levels, the top
                // one included.
                roots.Add(Node(node, 1));
            }

            // Warnings are gathered during the walk and logged only here, so an import that is
            // refused midway logs none of them.
            foreach (var w in _warnings)
            {
                Log.Warning("[ModelImporter] " + w);
            }

            // The caches fill in the order the walk meets things. Sorting by index gives the lists
            // the file's order instead: mesh 3 met before mesh 1 is still listed after it.
            return new Model(
                name,
                roots,
                [.. _meshes.OrderBy(p => p.Key).Select(p => p.Value)],
                [.. _materials.OrderBy(p => p.Key).Select(p => p.Value).Concat(_fallbackMaterial is null ? [] : [_fallbackMaterial])],
                [.. _textures.OrderBy(p => p.Key).Select(p => p.Value).OfType<Texture2D>()],
                _warnings,
                _nodeCount);
        }

        /// <summary>
        /// Reads only the counts that the file declares, without copying any data. Meshes that no
        /// node uses count too, so a file can be refused for content that would not have been
        /// built.
        /// </summary>
        private void CheckLimits()
        {
            if (root.LogicalNodes.Count > limits.MaxNodes)
            {
                throw Refuse($"has {root.LogicalNodes.Count:N0} nodes, more than the {limits.MaxNodes:N0} allowed");
            }

            if (root.LogicalImages.Count > limits.MaxTextures)
            {
                throw Refuse($"has {root.LogicalImages.Count:N0} pictures, more than the {limits.MaxTextures:N0} allowed");
            }

            // Summed as long because many int counts could overflow an int, and a total wrapped to
            // a negative number would pass the comparisons below.
            long vertices = 0;
            long indices = 0;
            foreach (var mesh in root.LogicalMeshes)
            {
                foreach (var p in mesh.Primitives)
                {
                    var count = p.GetVertexAccessor("POSITION")?.Count ?? 0;
                    vertices += count;
                    // A primitive without an index list uses its vertices in order, so its vertex
                    // count stands in: 300 vertices count as 300 indices.
                    indices += p.IndexAccessor?.Count ?? count;
                }
            }

            if (vertices > limits.MaxVertices)
            {
                throw Refuse($"has {vertices:N0} vertices, more than the {limits.MaxVertices:N0} allowed");
            }

            if (indices > limits.MaxIndices)
            {
                throw Refuse($"has {indices:N0} indices, more than the {limits.MaxIndices:N0} allowed");
            }
        }

        /// <summary>
        /// Converts one node and, by recursion, everything below it. The depth is tested before any
        /// other work, which bounds the recursion as well as the tree.
        /// </summary>
        private ModelNode Node(Node node, int depth)
        {
            if (depth > limits.MaxDepth)
            {
                throw Refuse($"nests nodes deeper than the {limits.MaxDepth} levels allowed");
            }

            _nodeCount++;
            var result = new ModelNode(NodeName(node));
            var local = node.LocalTransform;
            // glTF allows a node transform as a matrix, while ModelNode stores position, rotation
            // and scale. A matrix that cannot be split exactly is still used in its nearest form,
            // with a warning.
            if (local.IsMatrix)
            {
                if (!local.TryDecompose(out var decomposed))
                {
                    _warnings.Add($"Model '{name}': node '{result.Name}' has a skewed matrix; its scale is approximated");
                    decomposed = local.GetDecomposed();
                }

                local = decomposed;
            }

            // Position and rotation change with handedness and are converted; scale is carried
            // over as it is.
            result.LocalPosition = Handedness.Point(local.Translation);
            result.LocalRotation = Handedness.Rotation(Quaternion.Normalize(local.Rotation));
            result.LocalScale = local.Scale;
            // MeshOf gives null when nothing in the mesh can be drawn; the node then stays a plain
            // grouping node, without mesh or materials.
            if (node.Mesh is { } mesh && MeshOf(mesh) is { } built)
            {
                result.Mesh = built;
                // Uses the same filter and order as MeshOf, so material i belongs to sub-mesh i.
                // Primitives of triangles, lines, triangles give two sub-meshes and two materials.
                // Changing the filter in one place only would pair them wrongly.
                result.Materials = [.. mesh.Primitives.Where(IsTriangles).Select(p => MaterialOf(p.Material))];
            }

            foreach (var child in node.VisualChildren)
            {
                result.Add(Node(child, depth + 1));
            }

            return result;
        }

        // Slashes would make a node unreachable by path, so they become underscores.
        private static string NodeName(Node node) =>
            string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');

        /// <summary>
        /// Decides which primitives become sub-meshes. Strips and fans qualify because
        /// GetTriangleIndices later breaks them into separate triangles.
        /// </summary>
        private static bool IsTriangles(MeshPrimitive p) =>
            p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN
            && p.GetVertexAccessor("POSITION") is not null;

        /// <summary>
        /// Joins the triangle primitives of a glTF mesh into one engine mesh with shared vertex
        /// lists and one sub-mesh per primitive. Returns null when no primitive qualifies.
        /// </summary>
        private EngineMesh? MeshOf(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var done))
            {
                return done;
            }

            var primitives = mesh.Primitives.Where(IsTriangles).ToList();
            if (primitives.Count < mesh.Primitives.Count)
            {
                _warnings.Add($"Model '{name}': mesh '{mesh.Name}' has point, line or position-less primitives; they are left out");
            }

            if (primitives.Count == 0)
            {
                return null;
            }

            if (mesh.Primitives.Any(p => p.MorphTargetsCount > 0))
            {
                _warnings.Add($"Model '{name}': morph targets of mesh '{mesh.Name}' left out");
            }

            // Vertex lists must run parallel to the positions. If one primitive has an attribute,
            // the others are filled up to match; if none has it, the list stays empty.
            var hasUv = primitives.Any(p => p.GetVertexAccessor("TEXCOORD_0") is not null);
            var hasUv2 = primitives.Any(p => p.GetVertexAccessor("TEXCOORD_1") is not null);
            var hasColors = primitives.Any(p => p.GetVertexAccessor("COLOR_0") is not null);
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var colors = new List<Color>();
            var subMeshes = new List<int[]>();
            foreach (var p in primitives)
            {
                // Offset of this primitive in the joined lists. After a first primitive of 24
                // vertices, index 0 of the second becomes 24.
                var first = positions.Count;
                var points = p.GetVertexAccessor("POSITION").AsVector3Array();
                foreach (var v in points)
                {
                    positions.Add(Handedness.Point(v));
                }

                var triangles = new List<int>();
                foreach (var (a, b, c) in p.GetTriangleIndices())
                {
                    // The cast to uint turns a negative index into a huge number, so one
                    // comparison covers both ends. The test uses the primitive's own count before
                    // the offset is added; otherwise a bad index could land on another primitive's
                    // vertices unnoticed.
                    if ((uint)a >= (uint)points.Count || (uint)b >= (uint)points.Count || (uint)c >= (uint)points.Count)
                    {
                        throw Refuse($"mesh '{mesh.Name}' has an index beyond its {points.Count} vertices");
                    }

                    triangles.Add(first + a);
                    triangles.Add(first + b);
                    triangles.Add(first + c);
                }

                var indices = triangles.ToArray();
                // Changing handedness mirrors the triangles, which reverses their winding;
                // flipping it back keeps front faces in front. It has to happen before the normals
                // are computed from these indices below.
                Handedness.FlipWinding(indices);
                subMeshes.Add(indices);

                if (p.GetVertexAccessor("NORMAL") is { } n)
                {
                    foreach (var v in n.AsVector3Array())
                    {
                        normals.Add(Handedness.Direction(v));
                    }
                }
                else
                {
                    // This primitive's own faces, counted from its first vertex.
                    var local = Array.ConvertAll(indices, i => i - first);
                    // Built from positions and winding that are already converted, so these
                    // normals need no Handedness call, unlike those read from the file. The span
                    // looks straight into the list's storage and is valid only while nothing is
                    // added to positions.
                    normals.AddRange(VertexNormals.Smooth(CollectionsMarshal.AsSpan(positions)[first..], [local]));
                }

                AddOrFill(uv, hasUv, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), points.Count, Vector2.Zero);
                AddOrFill(uv2, hasUv2, p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), points.Count, Vector2.Zero);
                // The 1 is the alpha for colours stored without one.
                var vertexColors = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).Select(Color.FromVector4).ToList();
                AddOrFill(colors, hasColors, vertexColors, points.Count, Color.White);
            }

            var result = new EngineMesh(string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name)
            {
                Positions = [.. positions],
                Normals = [.. normals],
                Uv = [.. uv],
                Uv2 = [.. uv2],
                Colors = [.. colors],
                SubMeshCount = subMeshes.Count,
            };
            // SubMeshCount was set in the initializer above, so each slot exists before its
            // indices are assigned.
            for (var i = 0; i < subMeshes.Count; i++)
            {
                result.SetIndices(subMeshes[i], i);
            }

            _meshes[mesh.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Adds exactly count entries, or nothing if the attribute is not wanted, which keeps the
        /// list in step with the positions. Values of a different length are replaced as a whole:
        /// 20 coordinates for 24 vertices give 24 fill values.
        /// </summary>
        private static void AddOrFill<T>(List<T> into, bool wanted, IReadOnlyList<T>? values, int count, T fill)
        {
            if (!wanted)
            {
                return;
            }

            if (values is not null && values.Count == count)
            {
                into.AddRange(values);
            }
            else
            {
                into.AddRange(Enumerable.Repeat(fill, count));
            }
        }

        /// <summary>
        /// Maps a glTF material to engine shader settings once per index, and returns the shared
        /// default when the primitive names none.
        /// </summary>
        private EngineMaterial MaterialOf(GltfMaterial? source)
        {
            if (source is null)
            {
                return _fallbackMaterial ??= new EngineMaterial("Default", LitShader);
            }

            if (_materials.TryGetValue(source.LogicalIndex, out var done))
            {
                return done;
            }

            var m = new EngineMaterial(
                string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name,
                source.Unlit ? UnlitShader : LitShader);
            if (source.FindChannel("BaseColor") is { } baseColor)
            {
                // A channel without this parameter gives opaque white.
                m.Color = Color.FromVector4(Parameter(baseColor, "RGBA", Vector4.One));
                if (baseColor.Texture is { } texture && TextureOf(texture) is { } picture)
                {
                    m.MainTexture = picture;
                }
            }

            if (source.FindChannel("MetallicRoughness") is { } pbr)
            {
                m.SetFloat("_Metallic", pbr.GetFactor("MetallicFactor"));
                // Glossiness is the opposite of roughness: a roughness of 0.25 becomes 0.75.
                m.SetFloat("_Glossiness", 1f - pbr.GetFactor("RoughnessFactor"));
            }

            if (source.FindChannel("Emissive") is { } emissive)
            {
                var rgb = Parameter(emissive, "RGB", Vector3.Zero);
                var strength = Parameter(emissive, "EmissiveStrength", 1f);
                // Strength scales the colour and may take it above 1: (1, 0.5, 0) at strength 2
                // gives (2, 1, 0). Without a strength parameter the factor is 1.
                var emission = new Color(rgb.X * strength, rgb.Y * strength, rgb.Z * strength);
                m.SetColor("_EmissionColor", emission);
                // The keyword goes on only if some component is above zero, so a black emissive
                // channel leaves emission off.
                m.SetKeyword("_EMISSION", emission.R > 0f || emission.G > 0f || emission.B > 0f);
            }

            // Each mode sets the render queue, and the two non-opaque modes also set the keyword
            // that belongs to it. Queue and keyword have to be changed together.
            switch (source.Alpha)
            {
                case AlphaMode.MASK:
                    m.RenderQueue = Korvane.Engine.RenderQueue.AlphaTest;
                    m.SetFloat("_Cutoff", source.AlphaCutoff);
                    m.EnableKeyword("_ALPHATEST_ON");
                    break;
                case AlphaMode.BLEND:
                    m.RenderQueue = Korvane.Engine.RenderQueue.Transparent;
                    m.EnableKeyword("_ALPHABLEND_ON");
                    break;
                default:
                    m.RenderQueue = Korvane.Engine.RenderQueue.Geometry;
                    break;
            }

            // 0: both sides drawn, 2: back faces culled.
            m.SetInt("_Cull", source.DoubleSided ? 0 : 2);
            _materials[source.LogicalIndex] = m;
            return m;
        }

        /// <summary>
        /// Finds a channel parameter by name and type. A missing parameter, or one holding another
        /// type, gives the fallback instead of an exception.
        /// </summary>
        private static T Parameter<T>(MaterialChannel channel, string parameter, T fallback)
        {
            foreach (var p in channel.Parameters)
            {
                if (p.Name == parameter && p.Value is T value)
                {
                    return value;
                }
            }

            return fallback;
        }

        /// <summary>
        /// Caches by image, not by texture, so a picture used through several textures is decoded
        /// once. Returns null for a texture without an image or with an unsupported format.
        /// </summary>
        private Texture2D? TextureOf(GltfTexture texture)
        {
            var image = texture.PrimaryImage;
            if (image is null)
            {
                return null;
            }

            if (_textures.TryGetValue(image.LogicalIndex, out var done))
            {
                return done;
            }

            Texture2D? result = null;
            var content = image.Content;
            if (content.IsPng || content.IsJpg)
            {
                var pictureName = string.IsNullOrEmpty(image.Name) ? $"{name}#{image.LogicalIndex}" : image.Name;
                result = PictureDecoder.Decode(content.Content.ToArray(), pictureName);
                // Without a sampler, the picture keeps the wrap and filter modes the decoder gave
                // it.
                if (texture.Sampler is { } sampler)
                {
                    result.WrapMode = sampler.WrapS switch
                    {
                        SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => Korvane.Engine.TextureWrapMode.Clamp,
                        SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => Korvane.Engine.TextureWrapMode.Mirror,
                        _ => Korvane.Engine.TextureWrapMode.Repeat,
                    };
                    // Only an explicit NEAREST selects point filtering; any other value, including
                    // an unset one, gives bilinear.
                    result.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
                }
            }
            else
            {
                _warnings.Add($"Model '{name}': picture {image.LogicalIndex} is {content.MimeType}, not PNG or JPEG; left out");
            }

            // Stored even when null, so a left-out picture is warned about once, however many
            // materials use it.
            _textures[image.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Refuse(...)"
        /// and the compiler sees that the path ends there.
        /// </summary>
        private ContentFormatException Refuse(string problem) => new($"Model '{name}' {problem}");
    }
}
