/*
 * Checks ModelImporter against one fixture, handedness.gltf, and against variants built from it in
 * memory. The geometry tests pin down how the change of handedness shows in positions, winding,
 * normals and rotations, and the material test covers colours, pictures and render queues. The
 * refusal tests feed in reference paths, limits or bytes that must end in a
 * ContentFormatException, and match part of its message. Positions are compared through Near, and
 * WithExternalBuffer turns the embedded buffer into an external reference for the resolver tests.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Models;

namespace Korvane.Platform.Tests.Models;

public sealed class ModelImporterTests
{
    /// <summary>
    /// Bounds the distance between two points in Near and also the error allowed on the cutoff
    /// value, so it has to absorb single-precision rounding of values around 1 to 3.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts after a new World has
    /// been constructed. The reference is dropped, so whatever the tests need from it has to come
    /// from the constructor itself.
    /// </summary>
    public ModelImporterTests() => _ = new World();

    /// <summary>
    /// Imports afresh on every call, so tests do not share a Model. The class is written as
    /// Tests.Fixture because the bare name means this method here.
    /// </summary>
    private static Model Fixture() => ModelImporter.Import(Tests.Fixture.Bytes("handedness.gltf"), "handedness");

    [Fact]
    public void Points_on_plus_Z_end_on_minus_Z_and_faces_keep_facing_their_normals()
    {
        var model = Fixture();
        var body = model.Roots[0];
        Near(new Vector3(0, 0, -2), body.LocalPosition);

        var mesh = body.Mesh!;
        Near(new Vector3(0, 0, -1), mesh.Positions[0]);
        Near(new Vector3(1, 0, -1), mesh.Positions[1]);
        // Mirroring one axis turns a triangle inside out, so the importer has to swap two of its
        // corners to keep the front side in front.
        Assert.Equal([0, 2, 1], mesh.GetIndices(0));

        // Both primitives: the first brings normals (mirrored), the second gets them generated.
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        for (var sub = 0; sub < 2; sub++)
        {
            // The face direction is worked out from the corner order alone. If the swap were
            // missing, the cross product would point to +Z while the stored normal still said -Z,
            // so both are checked.
            var t = mesh.GetIndices(sub);
            var face = Vector3.Cross(positions[t[1]] - positions[t[0]], positions[t[2]] - positions[t[0]]);
            Near(new Vector3(0, 0, -1), Vector3.Normalize(face));
            Near(new Vector3(0, 0, -1), normals[t[0]]);
        }
    }

    [Fact]
    public void A_turn_about_Y_keeps_its_visual_direction_and_nodes_serve_slash_paths()
    {
        var root = Fixture().Instantiate();

        // In glTF space the hand is at (2, 0, 2): the arm's +90° about Y sends its +Z to +X.
        var hand = root.Transform.Find("Body/Arm/Hand");
        Assert.NotNull(hand);
        Near(new Vector3(2, 0, -2), hand.Position);
        // Local +Z before the mirror is local -Z after it, while X is untouched, so the arm must
        // now send -Z to +X.
        Near(new Vector3(1, 0, 0), root.Transform.Find("Body/Arm")!.TransformDirection(-Vector3.UnitZ));

        // Find takes a slash as the step from parent to child, so each of these names has to work
        // as a single path segment.
        Assert.NotNull(root.Transform.Find("Body/Odd_Name"));
        Assert.NotNull(root.Transform.Find("Body/Node4"));
        Assert.Equal("handedness", root.Name);
        Assert.True(root.ActiveSelf);
    }

    /// <summary>
    /// Three turns about single axes and one about a slanted axis, so a wrong sign in any one
    /// quaternion component shows up. The slanted axis is normalized because CreateFromAxisAngle
    /// expects unit length.
    /// </summary>
    public static TheoryData<Vector3, float> Rotations => new()
    {
        { Vector3.UnitX, 30f },
        { Vector3.UnitY, 90f },
        { Vector3.UnitZ, -45f },
        { Vector3.Normalize(new Vector3(1, 2, 3)), 123f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Mirrored_rotations_move_mirrored_points_where_the_mirrored_originals_go(Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        var p = new Vector3(0.3f, -1.2f, 2.5f);
        // Rotating and then mirroring must equal mirroring and then applying the converted
        // rotation. For example, 90° about Y takes (0, 0, 1) to (1, 0, 0), so the converted turn
        // must take (0, 0, -1) to (1, 0, 0), which is -90° about Y.
        Near(Handedness.Point(Vector3.Transform(p, q)), Vector3.Transform(Handedness.Point(p), Handedness.Rotation(q)));
    }

    [Fact]
    public void Materials_carry_colour_picture_and_alpha_mode_as_render_queue()
    {
        var model = Fixture();
        var body = model.Roots[0];
        Assert.Equal(2, body.Mesh!.SubMeshCount);
        // Materials line up with submeshes by index, so their order matters as much as their
        // names.
        Assert.Equal(["Paint", "Cutout"], body.Materials.Select(m => m.Name));

        var paint = body.Materials[0];
        Assert.Equal(RenderQueue.Transparent, paint.RenderQueue);
        Assert.Equal(new Color(1, 0, 0, 0.5f), paint.Color);
        Assert.Equal(2, paint.GetInt("_Cull"));
        var picture = Assert.IsType<Texture2D>(paint.MainTexture);
        Assert.Equal(Color.Red, picture.GetPixel(0, 0));
        Assert.Equal(Color.Green, picture.GetPixel(1, 0));
        Assert.Equal(Color.Blue, picture.GetPixel(0, 1));
        Assert.Equal(TextureWrapMode.Clamp, picture.WrapMode);
        Assert.Equal(FilterMode.Point, picture.FilterMode);

        var cutout = body.Materials[1];
        Assert.Equal(RenderQueue.AlphaTest, cutout.RenderQueue);
        Assert.Equal(0.3f, cutout.GetFloat("_Cutoff"), Tolerance);
        Assert.Equal(0, cutout.GetInt("_Cull"));

        // The second primitive has no colours: it is filled with white beside the first one's.
        var colors = body.Mesh.Colors;
        Assert.Equal(new Color(0, 1, 0, 1), colors[1]);
        Assert.Equal(Color.White, colors[4]);
        Assert.Equal(new Vector2(1, 0), body.Mesh.Uv[1]);

        var renderer = model.Instantiate().Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Instantiating hands out the model's own material object, not a copy, so a change to it
        // reaches every user of that material.
        Assert.Same(paint, renderer.SharedMaterials[0]);
    }

    [Fact]
    public void A_binary_model_imports_like_its_text_form()
    {
        // The resolver throws on any request, so the conversion to GLB succeeds only while the
        // fixture embeds all its data.
        var glb = SharpGLTF.Schema2.ReadContext.Create(_ => throw new FileNotFoundException())
            .ReadSchema2(new MemoryStream(Tests.Fixture.Bytes("handedness.gltf")))
            .WriteGLB()
            .ToArray();

        var root = ModelImporter.Import(glb, "binary").Instantiate();
        Near(new Vector3(2, 0, -2), root.Transform.Find("Body/Arm/Hand")!.Position);
        Assert.NotNull(root.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture);
    }

    [Fact]
    public void Buffers_beside_the_model_come_through_the_resolver()
    {
        var (gltf, buffer) = WithExternalBuffer("parts/buffer.bin");
        var asked = new List<string>();
        var model = ModelImporter.Import(gltf, "split", path =>
        {
            asked.Add(path);
            return buffer;
        });

        // The resolver gets the path as the model writes it, and just once.
        Assert.Equal(["parts/buffer.bin"], asked);
        Assert.Equal(6, model.Roots[0].Mesh!.VertexCount);
    }

    [Theory]
    [InlineData("../secret.bin")]
    [InlineData("parts/../../secret.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("http://example.invalid/buffer.bin")]
    [InlineData("file:///etc/passwd")]
    public void References_that_leave_the_model_folder_are_refused(string uri)
    {
        // The resolver would return the right bytes, so only the reference itself can cause the
        // refusal, and the flag proves it comes before the resolver is called.
        var (gltf, buffer) = WithExternalBuffer(uri);
        var asked = false;
        var e = Assert.Throws<ContentFormatException>(() => ModelImporter.Import(gltf, "evil", _ =>
        {
            asked = true;
            return buffer;
        }));

        Assert.False(asked);
        Assert.Contains("outside the model's folder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_model_read_on_its_own_cannot_reach_other_files()
    {
        // Without a resolver even a plain neighbouring file name is refused.
        var (gltf, _) = WithExternalBuffer("buffer.bin");
        var e = Assert.Throws<ContentFormatException>(() => ModelImporter.Import(gltf, "alone"));
        Assert.Contains("read on its own", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row sets one limit just under what the fixture holds and leaves the others at their
    /// defaults. The depth row works because Body/Arm/Hand is three levels deep.
    /// </summary>
    public static TheoryData<ModelLimits, string> TightLimits => new()
    {
        { new ModelLimits { MaxNodes = 4 }, "5 nodes" },
        { new ModelLimits { MaxVertices = 5 }, "6 vertices" },
        { new ModelLimits { MaxIndices = 5 }, "6 indices" },
        { new ModelLimits { MaxDepth = 2 }, "deeper than the 2 levels" },
        { new ModelLimits { MaxTextures = 0 }, "1 pictures" },
    };

    [Theory]
    [MemberData(nameof(TightLimits))]
    public void Models_beyond_the_limits_are_refused(ModelLimits limits, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => ModelImporter.Import(Tests.Fixture.Bytes("handedness.gltf"), "big", limits: limits));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_data_is_refused_with_the_model_name()
    {
        var e = Assert.Throws<ContentFormatException>(() => ModelImporter.Import(Encoding.UTF8.GetBytes("{ not json"), "broken"));
        Assert.StartsWith("Model 'broken' cannot be read", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Decodes the Base64 text after the first comma of the embedded data URI, then puts the given
    /// uri in its place. The rest of the model is unchanged, so the returned bytes are exactly what
    /// a resolver has to supply.
    /// </summary>
    private static (byte[] Gltf, byte[] Buffer) WithExternalBuffer(string uri)
    {
        var json = JsonNode.Parse(Tests.Fixture.Bytes("handedness.gltf"))!;
        var data = json["buffers"]![0]!["uri"]!.GetValue<string>();
        var buffer = Convert.FromBase64String(data[(data.IndexOf(',', StringComparison.Ordinal) + 1)..]);
        json["buffers"]![0]!["uri"] = uri;
        return (Encoding.UTF8.GetBytes(json.ToJsonString()), buffer);
    }

    /// <summary>
    /// The distance must be strictly below the tolerance; a NaN coordinate fails too, because
    /// comparing with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
