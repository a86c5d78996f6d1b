/*
 * Tests mesh geometry: positions, per-vertex attributes, triangle indices split into sub-meshes,
 * bounds and normals. Most tests start from Quad, whose four vertices and six indices supply the
 * numbers they expect. The rule behind many of them is that no index may point past the last
 * vertex, so it is checked both when indices are set and when positions are replaced. A refused
 * change must leave the mesh as it was.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class MeshTests
{
    // A unit quad in the XY plane facing -Z (clockwise as seen from -Z).
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad")
        {
            Positions = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)],
        };
        // Two triangles sharing the diagonal from vertex 0 to vertex 2. Their winding gives the -Z
        // normals expected in the last test.
        mesh.SetIndices([0, 1, 2, 2, 3, 0]);
        return mesh;
    }

    /// <summary>
    /// With four vertices the highest valid index is 3, so 4 is just out of range. The last row has
    /// valid indices but not a whole triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "index 4 at position 2")]
    [InlineData(new[] { 0, -1, 2 }, "index -1 at position 1")]
    [InlineData(new[] { 0, 1 }, "three indices per triangle")]
    public void SetIndices_refuses_bad_indices_with_a_clear_message_and_keeps_the_old_ones(int[] indices, string message)
    {
        var mesh = Quad();
        var version = mesh.Version;

        var e = Assert.Throws<ArgumentException>(() => mesh.SetIndices(indices));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("quad", e.Message, StringComparison.Ordinal);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.GetIndices());
        // An unchanged version tells users of the mesh that nothing needs refreshing after the
        // refusal.
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Sub_meshes_hold_their_own_indices()
    {
        var mesh = Quad();
        // A new mesh has one sub-mesh, so index 1 is refused until SubMeshCount is raised.
        // Lowering the count makes it invalid again.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 2], 1));

        mesh.SubMeshCount = 2;
        mesh.SetIndices([2, 3, 0], 1);

        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.GetIndices(0));
        Assert.Equal([2, 3, 0], mesh.GetIndices(1));
        mesh.SubMeshCount = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetIndices(1));
    }

    [Fact]
    public void Positions_cannot_shrink_below_what_the_indices_use()
    {
        var mesh = Quad();
        // The quad's indices use vertex 3, so two positions would leave them dangling.
        var e = Assert.Throws<ArgumentException>(() => mesh.Positions = [Vector3.Zero, Vector3.One]);
        Assert.Contains("vertex 3", e.Message, StringComparison.Ordinal);
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void Vertex_attributes_must_match_the_vertex_count_and_stale_ones_are_dropped()
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.Uv = [Vector2.Zero]);

        mesh.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        // A fifth position leaves the four UVs without a match, so they are emptied rather than
        // padded.
        mesh.Positions = [.. mesh.Positions, new Vector3(2f, 0f, 0f)];

        Assert.Empty(mesh.Uv);
        Assert.Equal(5, mesh.VertexCount);
    }

    /// <summary>
    /// Copies are made in both directions: neither the array passed in nor the one returned by the
    /// getter reaches the stored data.
    /// </summary>
    [Fact]
    public void Arrays_are_copied_so_outside_edits_cannot_bypass_validation()
    {
        var positions = new Vector3[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var mesh = new Mesh { Positions = positions };
        positions[0] = new Vector3(100f, 0f, 0f);
        mesh.Positions[1] = new Vector3(-100f, 0f, 0f);

        Assert.Equal(Vector3.Zero, mesh.Positions[0]);
        // Y is zeroed because the third vertex raises the maximum to (1, 1, 0); only X matters
        // here.
        Assert.Equal(Vector3.UnitX, mesh.Bounds.Max with { Y = 0f });
    }

    [Fact]
    public void Bounds_follow_the_positions()
    {
        var mesh = Quad();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);

        mesh.Positions = [new(-2f, 0f, 0f), new(0f, 3f, 1f), new(1f, 1f, 0f), new(1f, 0f, -1f)];

        // Each component is taken separately, so a corner need not be a vertex: X comes from the
        // first position and Z from the last.
        Assert.Equal(new Vector3(-2f, 0f, -1f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1f, 3f, 1f), mesh.Bounds.Max);
        mesh.Clear();
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void RecalculateNormals_points_clockwise_faces_at_their_viewer()
    {
        var mesh = Quad();
        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
