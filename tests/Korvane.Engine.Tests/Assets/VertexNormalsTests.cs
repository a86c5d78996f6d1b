/*
 * Checks the smoothing of triangle faces into one normal per vertex, by calling
 * VertexNormals.Smooth on plain arrays and then by going through a Mesh. The table of cases feeds
 * a single theory that compares each vertex with a normal worked out by hand. A separate fact
 * splits two faces over two sub-meshes and expects the mesh's stored normals to equal the ones it
 * returns.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class VertexNormalsTests
{
    /// <summary>
    /// The fallback expected when a vertex has no usable face: none at all, only degenerate ones,
    /// or faces whose sum is zero.
    /// </summary>
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Back = -Vector3.UnitZ;

    /// <summary>
    /// The normal follows the cross product of the first two edges: (0,1,0) × (1,0,0) = (0,0,-1),
    /// which is Back. In the area case the second face gives (0,0,3) × (0,1,0) = (-3,0,0), so both
    /// corners on the shared edge expect the direction of (-3,0,-1).
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]> Cases => new()
    {
        // name, positions, triangles, expected normals
        { "a clockwise face looks at its viewer", [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f)], [0, 1, 2], [Back, Back, Back] },
        { "a micrometre triangle keeps its face", [new(0f, 0f, 0f), new(0f, 1e-6f, 0f), new(1e-6f, 0f, 0f)], [0, 1, 2], [Back, Back, Back] },
        { "a triangle too large for floats keeps its face", [new(0f, 0f, 0f), new(0f, 1e20f, 0f), new(1e20f, 0f, 0f)], [0, 1, 2], [Back, Back, Back] },
        { "collinear corners give no direction", [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)], [0, 1, 2], [Up, Up, Up] },
        { "a repeated corner gives no direction", [new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 0f, 0f)], [0, 1, 2], [Up, Up, Up] },
        { "a degenerate face beside a real one adds nothing", [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)], [0, 1, 2, 0, 2, 3], [Back, Back, Back, Up] },
        { "a vertex no triangle uses", [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(5f, 5f, 5f)], [0, 1, 2], [Back, Back, Back, Up] },
        { "two faces that cancel out", [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f)], [0, 1, 2, 0, 2, 1], [Up, Up, Up] },
        {
            // The shared corner leans towards the face three times the other's area.
            "faces weigh by their area",
            [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(0f, 0f, 3f)],
            [0, 1, 2, 0, 3, 1],
            [Vector3.Normalize(new Vector3(-3f, 0f, -1f)), Vector3.Normalize(new Vector3(-3f, 0f, -1f)), Back, -Vector3.UnitX]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_vertex_gets_a_unit_normal(string name, Vector3[] positions, int[] triangles, Vector3[] expected)
    {
        var normals = VertexNormals.Smooth(positions, [triangles]);

        Assert.Equal(expected.Length, normals.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // A NaN normal fails as well, since a comparison with NaN is false.
            Assert.True(Vector3.Distance(expected[i], normals[i]) < 1e-6f, $"{name}: vertex {i} has {normals[i]}, not {expected[i]}");
        }
    }

    [Fact]
    public void A_mesh_recalculates_over_all_its_sub_meshes_and_uploads_the_same_normals()
    {
        var mesh = new Mesh("two halves")
        {
            Positions = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f), new(0f, 0f, 3f)],
            SubMeshCount = 2,
        };
        mesh.SetIndices([0, 1, 2]);
        // Vertices 0 and 1 belong to both sub-meshes, so handling each sub-mesh alone would give
        // Back or -X there instead of the blend.
        mesh.SetIndices([0, 3, 1], 1);

        // Taken before RecalculateNormals, so the two results come from separate calls.
        var uploaded = mesh.SmoothNormals();
        mesh.RecalculateNormals();

        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-3f, 0f, -1f)), mesh.Normals[0]) < 1e-6f, $"{mesh.Normals[0]}");
        Assert.Equal(mesh.Normals, uploaded);
    }
}
