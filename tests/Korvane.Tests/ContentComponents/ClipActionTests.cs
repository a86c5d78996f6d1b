/*
 * Runs state-machine actions and the quad-grid component in a small test world and compares the
 * resulting transforms, materials and meshes with numbers worked out by hand. An action test
 * builds its tree and boxes first, then adds a machine from JSON, ticks the world and reads the
 * outcome. Painted materials come back through the function that FittingTests.Paint returns, which
 * has to be called after the tick to see what the action wrote. The grid tests either go through
 * the Quads helper, which ticks once so that the meshes exist, or call the mesh builder directly.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Tests.ContentComponents;

/// <summary>The actions that fit and clip models: "SetMaterialClipBounds", "SetModelClipper", "SetModelResizer"; and the quad grids.</summary>
public sealed class ClipActionTests
{
    /// <summary>
    /// Distance allowed between vectors whose exact value, such as 1/3, has no exact float form.
    /// </summary>
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world starts out fresh
    /// and no test sees another's objects.
    /// </summary>
    private readonly ActionWorld _w = new();

    /// <summary>
    /// The box is 2 wide and 4 deep, so its mean width is 3 and the target's scale becomes 1/3. The
    /// box's centre at x = 3 is scaled along with it, which gives the offset -3 * 1/3 = -1. The
    /// height of 1 does not enter the mean.
    /// </summary>
    [Fact]
    public void Clip_bounds_scale_the_target_by_the_inverse_of_the_boxs_mean_width_and_clip_its_materials_at_once()
    {
        // The painted renderer sits on a child of the target, so the test also shows that
        // materials below the target are reached.
        var arm = FittingTests.Paint(_w.Child(_w.Arm, "Hand"), "Standard");
        var collider = _w.Goal.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2f, 1f, 4f);
        _w.Goal.Transform.LocalPosition = new Vector3(3f, 0f, 0f);

        // Without a duration the action finishes in its first frame, so the single tick below is
        // enough to reach "Done".
        var machine = _w.OneAction("""{"action": "SetMaterialClipBounds", "targetObject": "Arm", "clipObject": "Goal", "clipYAxis": false}""", onFinished: true);
        _w.Tick();

        Assert.Equal("Done", machine.ActiveStateName);
        AssertNear(new Vector3(1f / 3f), _w.Arm.Transform.LocalScale);
        AssertNear(new Vector3(-1f, 0f, 0f), _w.Arm.Transform.LocalPosition);
        var m = arm();
        Assert.Equal((1f, 0f, 1f), (m.GetFloat(ClipShader.FlagX), m.GetFloat(ClipShader.FlagY), m.GetFloat(ClipShader.FlagZ)));
        Assert.Equal((true, false, true), (m.IsKeywordEnabled(ClipShader.KeywordX), m.IsKeywordEnabled(ClipShader.KeywordY), m.IsKeywordEnabled(ClipShader.KeywordZ)));
        Assert.Equal(ClipShader.BoxMatrix(_w.Goal.Transform, collider), m.GetMatrix(ClipShader.MatrixProperty));
    }

    /// <summary>
    /// The rows reach the reset in three ways: a box with no axis chosen, a clip object that has no
    /// collider ("Arm"), and no clip object. None names a target, so the robot that owns the
    /// machine is the one reset.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "SetMaterialClipBounds", "clipObject": "Goal", "clipXAxis": false, "clipYAxis": false, "clipZAxis": false}""")]
    [InlineData("""{"action": "SetMaterialClipBounds", "clipObject": "Arm"}""")]
    [InlineData("""{"action": "SetMaterialClipBounds"}""")]
    public void Clip_bounds_without_an_axis_or_a_box_reset_the_target_and_switch_clipping_off(string action)
    {
        var arm = FittingTests.Paint(_w.Arm, "Standard");
        // Clipping is switched on beforehand, and the robot scaled and moved, because the expected
        // end state would otherwise equal the starting state and prove nothing.
        ClipShader.Apply(arm(), true, true, true, Matrix4x4.Identity);
        _w.Goal.AddComponent<BoxCollider>();
        _w.Robot.Transform.LocalScale = new Vector3(5f);
        _w.Robot.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        _w.OneAction(action, onFinished: true);
        _w.Tick();

        Assert.Equal((Vector3.One, Vector3.Zero), (_w.Robot.Transform.LocalScale, _w.Robot.Transform.LocalPosition));
        Assert.Equal(0f, arm().GetFloat(ClipShader.FlagX));
        Assert.Empty(arm().Keywords);
    }

    /// <summary>
    /// The box is 4 wide and 4 deep, so the scale runs from 1 to 1/4. The identity matrix written
    /// first gives the clipping the same start, 1, and the box's width gives it the same end, 1/4.
    /// Halfway in time both stand at 1 - 0.75 * 0.75 = 0.4375.
    /// </summary>
    [Fact]
    public void Clip_bounds_ease_out_from_the_clipping_the_materials_had_over_the_duration()
    {
        var arm = FittingTests.Paint(_w.Arm, "Standard");
        ClipShader.Apply(arm(), true, true, true, Matrix4x4.Identity);
        _w.Goal.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);

        _w.Machine("""[{"name": "Run", "actions": [{"action": "SetMaterialClipBounds", "targetObject": "Arm", "clipObject": "Goal", "duration": 2}]}]""");
        _w.Tick(10);

        // One second of two: ease-out-quadratic is three quarters of the way from 1 to 1/4, for
        // the target's scale and for the clipping's.
        Assert.Equal(1f + ((0.25f - 1f) * 0.75f), _w.Arm.Transform.LocalScale.X, 3);
        Assert.Equal(1f + ((0.25f - 1f) * 0.75f), arm().GetMatrix(ClipShader.MatrixProperty).M11, 3);

        // Brings the total to 2.5 seconds, past the duration of 2, so the values must rest exactly
        // on the end and not run beyond it.
        _w.Tick(15);

        AssertNear(new Vector3(0.25f), _w.Arm.Transform.LocalScale);
        Assert.Equal(ClipShader.BoxMatrix(_w.Goal.Transform, _w.Goal.GetComponent<BoxCollider>()!), arm().GetMatrix(ClipShader.MatrixProperty));
    }

    /// <summary>
    /// Width and depth are both 0, so the mean is 0 and has no inverse. The robot's scale of 2
    /// shows that the action gives up before it writes to the target.
    /// </summary>
    [Fact]
    public void Clip_bounds_of_a_box_with_no_width_are_logged_and_change_nothing()
    {
        FittingTests.Paint(_w.Arm, "Standard");
        _w.Goal.AddComponent<BoxCollider>().Size = new Vector3(0f, 1f, 0f);
        _w.Robot.Transform.LocalScale = new Vector3(2f);
        using var log = new LogCapture();

        _w.OneAction("""{"action": "SetMaterialClipBounds", "clipObject": "Goal"}""", onFinished: true);
        _w.Tick();

        Assert.Equal(new Vector3(2f), _w.Robot.Transform.LocalScale);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("[SetMaterialClipBounds]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goal size 2 against a box of 1 by 4 by 1 gives the ratios 2, 0.5 and 2, and ScaleToFit takes
    /// the smallest, hence the scale of 0.5. The box hangs below the robot being scaled, yet the
    /// result is still 0.5 after the second frame.
    /// </summary>
    [Fact]
    public void The_model_actions_add_their_component_and_hand_it_their_parameters()
    {
        _w.Goal.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 1f);
        var machine = _w.Machine("""
            [{"name": "Run", "actions": [
                {"action": "SetModelResizer", "targetObject": "owner", "fitToObject": "Goal", "goalSize": [2, 2, 2], "resizeMode": "ScaleToFit"},
                {"action": "SetModelClipper", "targetObject": "owner", "clipObject": "Goal", "clipZAxis": false}],
              "transitions": {"FINISHED": "Done"}}, {"name": "Done"}]
            """);

        _w.Tick(2);

        Assert.Equal("Done", machine.ActiveStateName);
        var resizer = _w.Robot.GetComponent<ModelResizer>()!;
        Assert.Equal((_w.Goal, new Vector3(2f), ResizeMode.ScaleToFit), (resizer.BoundsBox, resizer.GoalSize, resizer.ResizeMode));
        Assert.Equal(new Vector3(0.5f), _w.Robot.Transform.LocalScale);
        var clipper = _w.Robot.GetComponent<ModelClipper>()!;
        Assert.Equal((_w.Goal, true, false), (clipper.ClipBox, clipper.ClipXAxis, clipper.ClipZAxis));
    }

    /// <summary>
    /// Row r goes to mesh r modulo the number of arrays: with 5 rows and 2 arrays, mesh 0 gets rows
    /// 0, 2 and 4 and mesh 1 gets rows 1 and 3. A mesh holds four vertices for each quad, so that
    /// first mesh has 3 rows * 3 columns * 4 = 36.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 2, new[] { 0, 2 }, new[] { 1, 3 })]
    [InlineData(3, 5, 2, new[] { 0, 2, 4 }, new[] { 1, 3 })]
    [InlineData(2, 3, 3, new[] { 0 }, new[] { 1 })]
    public void Each_quad_array_holds_every_so_many_th_row(int xRes, int yRes, int arrays, int[] first, int[] second)
    {
        var creator = Quads(xRes, yRes, arrays);

        Assert.Equal(arrays, creator.Renderers.Count);
        var child = creator.Renderers[0].SceneObject;
        Assert.Equal(("Quad Renderer no. 0", _w.Robot.Transform), (child.Name, child.Transform.Parent));
        // The push forward of 0.25 set in Quads moves the child towards negative z.
        Assert.Equal(new Vector3(0f, 0f, -0.25f), child.Transform.LocalPosition);
        Assert.Equal(first, Rows(creator.Meshes[0], yRes));
        Assert.Equal(second, Rows(creator.Meshes[1], yRes));
        Assert.Equal(first.Length * xRes * 4, creator.Meshes[0].VertexCount);
    }

    [Fact]
    public void A_quad_has_the_same_four_corners_its_grid_coordinate_and_two_triangles()
    {
        var mesh = QuadArrayCreator.BuildMesh("grid", 4, 4, [0, 2]);

        Assert.Equal(32, mesh.VertexCount);
        // The second quad has the same corners as a first one would, from (0, 0) to (1, 1). Its
        // place in the grid is carried by the uv instead, the same on its four vertices: column 1
        // of 4 and row 0 give (0.25, 0).
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1f, 1f, 0f), Vector3.UnitY }, mesh.Positions[4..8]);
        Assert.All(mesh.Uv[4..8], uv => Assert.Equal(new Vector2(0.25f, 0f), uv));
        // The last vertex belongs to column 3 of row 2, so its uv is (3/4, 2/4). The row number
        // counts within the whole grid and not within the rows of this mesh.
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.Uv[31]);
        // Six indices make one quad, so this is the second quad: its first vertex, 4, plus the
        // pattern 0, 2, 1, 3, 2, 0. The order sets the winding of the two triangles.
        Assert.Equal(new[] { 4, 6, 5, 7, 6, 4 }, mesh.GetIndices()[6..12]);
    }

    /// <summary>
    /// 200 * 200 quads make 160,000 vertices, while a 16-bit index can tell 65,536 apart, which is
    /// 16,384 quads. 40,000 quads therefore need three parts.
    /// </summary>
    [Fact]
    public void A_grid_too_big_for_one_sub_mesh_is_split_into_parts_the_host_can_index_each_with_the_material()
    {
        var filter = _w.Arm.AddComponent<MeshFilter>();
        var renderer = _w.Arm.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("grid", "Unlit/Texture");
        var creator = _w.Robot.AddComponent<QuadArrayCreator>();
        (creator.XRes, creator.YRes, creator.Filter) = (200, 200, filter);
        _w.Tick();

        var mesh = filter.Mesh!;
        Assert.Equal(160_000, mesh.VertexCount);
        Assert.Equal(3, mesh.SubMeshCount);
        // The span between the lowest and highest index is what counts, not the highest index
        // itself, as the later parts start far beyond the 16-bit range.
        Assert.All(Enumerable.Range(0, 3), s => Assert.True(mesh.GetIndices(s).Max() - mesh.GetIndices(s).Min() < ushort.MaxValue));
        Assert.Equal(40_000 * 6, Enumerable.Range(0, 3).Sum(s => mesh.GetIndices(s).Length));
        // The renderer had one material. A sub-mesh is drawn with the material in its own slot, so
        // the slots have to grow to three along with the parts.
        Assert.Equal(3, renderer.SharedMaterials.Length);

        var picture = new Texture2D(1, 1);
        creator.SetArrayColor(picture);
        Assert.All(renderer.SharedMaterials, m => Assert.Same(picture, m.MainTexture));
    }

    /// <summary>
    /// Adds the grid component to the robot, sets its parameters before the first frame and ticks
    /// once, after which its renderers and meshes can be read.
    /// </summary>
    private QuadArrayCreator Quads(int xRes, int yRes, int arrays)
    {
        var creator = _w.Robot.AddComponent<QuadArrayCreator>();
        (creator.XRes, creator.YRes, creator.QuadArrays, creator.PushForward, creator.Mat) = (xRes, yRes, arrays, 0.25f, new Material("q", "Unlit/Texture"));
        _w.Tick();
        return creator;
    }

    /// <summary>
    /// Recovers the row numbers from the uv, whose y is row / yRes: 0.4 with 5 rows gives row 2.
    /// Rounding absorbs float error before the cast would cut it off, and Distinct folds the many
    /// vertices of a row into one entry.
    /// </summary>
    private static int[] Rows(Mesh mesh, int yRes) =>
        [.. mesh.Uv.Select(uv => (int)MathF.Round(uv.Y * yRes)).Distinct().Order()];

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
