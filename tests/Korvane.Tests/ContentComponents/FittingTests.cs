/*
 * Checks the component that scales a model to a box, the one that clips a model's materials to a
 * box, and the shared maths behind them. The factor and the box matrix are tested as plain
 * functions; the components run in a fresh world where the robot is the model. Tests mostly set a
 * component up, tick the world and read transforms or materials, while switching a component off
 * is checked with no tick in between, since its effect must be undone at once. Failure cases
 * capture the log and expect one error over several frames, with the earlier state kept.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Tests.ContentComponents;

/// <summary>Models fitted to a box (<see cref="ModelResizer"/>) and cut to one (<see cref="ModelClipper"/>).</summary>
public sealed class FittingTests
{
    /// <summary>
    /// Distance allowed between vectors, and the tolerance for the computed factor.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly ActionWorld _w = new();

    /// <summary>
    /// Goal 2 against a size of 1, 4, 1 gives the ratios 2, 0.5 and 2. ScaleToFit takes the
    /// smallest and ScaleToFill the largest. Average yields 1, which is the goal 2 over the mean
    /// size (1 + 4 + 1) / 3 = 2, and not 1.5, the mean of the ratios. An axis that is not fitted
    /// drops out, and with none fitted the factor is 1.
    /// </summary>
    [Theory]
    [InlineData(ResizeMode.ScaleToFit, true, true, true, 0.5f)]
    [InlineData(ResizeMode.ScaleToFill, true, true, true, 2f)]
    [InlineData(ResizeMode.Average, true, true, true, 1f)]
    [InlineData(ResizeMode.ScaleToFit, false, true, false, 0.5f)]
    [InlineData(ResizeMode.ScaleToFill, true, false, true, 2f)]
    [InlineData(ResizeMode.Average, true, false, false, 2f)]
    [InlineData(ResizeMode.ScaleToFit, false, false, false, 1f)]
    public void The_factor_combines_the_ratios_of_the_fitted_axes_by_mode(ResizeMode mode, bool x, bool y, bool z, float factor)
    {
        Assert.Equal(factor, ModelResizer.Factor(new Vector3(2f), new Vector3(1f, 4f, 1f), mode, x, y, z)!.Value, Tolerance);
    }

    /// <summary>
    /// A size of 0 on a fitted axis rules out a factor even for Average, where the mean size would
    /// still be above zero. The negative goal yields the ratios -2, -0.5 and -2, and the goal of 0
    /// a factor of 0; neither is usable as a scale, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(ResizeMode.ScaleToFit, 2f, 0f, 1f)]
    [InlineData(ResizeMode.Average, 2f, 0f, 1f)]
    [InlineData(ResizeMode.ScaleToFill, -2f, 4f, 1f)]
    [InlineData(ResizeMode.Average, 0f, 4f, 1f)]
    public void A_zero_size_on_a_fitted_axis_or_a_zero_factor_gives_no_factor(ResizeMode mode, float goal, float sizeY, float sizeX)
    {
        Assert.Null(ModelResizer.Factor(new Vector3(goal), new Vector3(sizeX, sizeY, 1f), mode, true, true, true));
    }

    /// <summary>
    /// Goal 2 over height 4 gives 0.5, applied to the scale on all three axes. The offset is
    /// limited to the fitted axis: the box's centre at y = 2 lies at 1 after scaling, so the model
    /// moves by -1 in y, while the centre's x and z are left alone.
    /// </summary>
    [Fact]
    public void A_model_fitted_on_y_alone_is_scaled_and_offset_on_y_only_and_put_back_when_disabled()
    {
        var resizer = Resizer(new Vector3(1f, 2f, 3f), new Vector3(1f, 4f, 1f));
        resizer.FitToXAxis = false;
        resizer.FitToZAxis = false;
        resizer.GoalSize = new Vector3(2f);
        resizer.Enabled = true;

        _w.Tick(2);

        Assert.Equal(new Vector3(0.5f), _w.Robot.Transform.LocalScale);
        AssertNear(new Vector3(0f, -1f, 0f), _w.Robot.Transform.LocalPosition);

        // Switching off puts scale and position back immediately, so no tick follows before the
        // checks.
        resizer.Enabled = false;

        Assert.Equal(Vector3.One, _w.Robot.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, _w.Robot.Transform.LocalPosition);
    }

    /// <summary>
    /// The new factor is worked out from the box alone: 2 / 4 = 0.5. The scale of 2 from the first
    /// frame must not leak in, even though the box is a child of the scaled robot.
    /// </summary>
    [Fact]
    public void A_model_follows_its_bounds_box_when_the_box_changes_size()
    {
        var resizer = Resizer(Vector3.Zero, Vector3.One);
        resizer.GoalSize = new Vector3(2f);
        resizer.ResizeMode = ResizeMode.ScaleToFit;
        resizer.Enabled = true;
        _w.Tick();
        Assert.Equal(new Vector3(2f), _w.Robot.Transform.LocalScale);

        _w.Arm.GetComponent<BoxCollider>()!.Size = new Vector3(4f);
        _w.Tick();

        Assert.Equal(new Vector3(0.5f), _w.Robot.Transform.LocalScale);
    }

    /// <summary>
    /// Dividing the goal by a height of 0 would give infinity. The scale of 3 must survive, the
    /// position must stay finite, and three frames must log one error and not three.
    /// </summary>
    [Fact]
    public void A_bounds_box_of_no_size_is_logged_and_leaves_the_model_as_it_was()
    {
        var resizer = Resizer(Vector3.Zero, new Vector3(1f, 0f, 1f));
        _w.Robot.Transform.LocalScale = new Vector3(3f);
        resizer.GoalSize = new Vector3(2f);
        using var log = new LogCapture();

        resizer.Enabled = true;
        _w.Tick(3);

        Assert.Equal(new Vector3(3f), _w.Robot.Transform.LocalScale);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("[ModelResizer]", StringComparison.Ordinal));
        Assert.True(float.IsFinite(_w.Robot.Transform.LocalPosition.X));
    }

    /// <summary>
    /// The matrix takes world points to a cube of side 1 about the origin. Rotation, uneven scale
    /// and an off-centre collider are combined so that a wrong order of the steps would show up.
    /// </summary>
    [Fact]
    public void A_box_matrix_maps_the_box_onto_the_unit_cube()
    {
        var box = _w.Child(_w.Robot, "Box");
        box.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var collider = box.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.5f, 0f);
        collider.Size = new Vector3(1f, 1f, 3f);

        var m = ClipShader.BoxMatrix(box.Transform, collider)!.Value;

        AssertNear(Vector3.Zero, Vector3.Transform(box.Transform.TransformPoint(collider.Center), m));
        // This local point is the centre (0, 0.5, 0) plus half the size in x and y and minus half
        // of it in z (3 / 2 = 1.5), so it is a corner and must land on (0.5, 0.5, -0.5).
        AssertNear(new Vector3(0.5f, 0.5f, -0.5f), Vector3.Transform(box.Transform.TransformPoint(new Vector3(0.5f, 1f, -1.5f)), m));
        // A box flat on one axis cannot be mapped onto a cube, so there is no matrix; callers have
        // to handle null.
        Assert.Null(ClipShader.BoxMatrix(box.Transform, new BoxCollider { Size = new Vector3(1f, 0f, 1f) }));
    }

    [Fact]
    public void A_clipper_writes_flags_keywords_and_matrix_to_every_taking_part_material_and_disabling_switches_them_off()
    {
        // Two shaders that take part in clipping and one, "UI/Default", that does not.
        var (arm, goal, panel) = (Paint(_w.Arm, "Standard"), Paint(_w.Goal, "Unlit/Texture"), Paint(_w.Child(_w.Robot, "Panel"), "UI/Default"));
        var box = _w.Child(_w.Robot, "Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2f);
        var clipper = _w.Robot.AddComponent<ModelClipper>();
        // Kept off while the box and axes are set, so that switching it on applies the finished
        // setup.
        clipper.Enabled = false;
        clipper.ClipBox = box;
        clipper.ClipZAxis = false;

        clipper.Enabled = true;
        _w.Tick();

        foreach (var m in new[] { arm(), goal() })
        {
            Assert.Equal((1f, 1f, 0f), (m.GetFloat(ClipShader.FlagX), m.GetFloat(ClipShader.FlagY), m.GetFloat(ClipShader.FlagZ)));
            Assert.Equal((true, true, false), (m.IsKeywordEnabled(ClipShader.KeywordX), m.IsKeywordEnabled(ClipShader.KeywordY), m.IsKeywordEnabled(ClipShader.KeywordZ)));
            Assert.Equal(ClipShader.BoxMatrix(box.Transform, box.GetComponent<BoxCollider>()!), m.GetMatrix(ClipShader.MatrixProperty));
        }

        // The flag must be absent, not merely 0: a material that takes no part is not written to.
        Assert.False(panel().HasFloat(ClipShader.FlagX));

        clipper.Enabled = false;

        foreach (var m in new[] { arm(), goal() })
        {
            Assert.Equal((0f, 0f, 0f), (m.GetFloat(ClipShader.FlagX), m.GetFloat(ClipShader.FlagY), m.GetFloat(ClipShader.FlagZ)));
            Assert.Empty(m.Keywords);
        }
    }

    /// <summary>
    /// The material's version stands in for writes: if it is unchanged after three frames, nothing
    /// was written. The first tick comes before the version is read, because the first frame has to
    /// write the clipping once.
    /// </summary>
    [Fact]
    public void A_clipper_writes_its_materials_only_when_the_box_moves()
    {
        var arm = Paint(_w.Arm, "Standard");
        var box = _w.Child(_w.Robot, "Box");
        var clipper = _w.Robot.AddComponent<ModelClipper>();
        clipper.SetClipBox(box);
        _w.Tick();
        var version = arm().Version;

        _w.Tick(3);
        Assert.Equal(version, arm().Version);

        box.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        _w.Tick();

        Assert.NotEqual(version, arm().Version);
        // With the box at y = 1, the world's origin lies one unit below its centre, so it maps to
        // y = -1. This proves that the new matrix arrived and not just a new version.
        AssertNear(new Vector3(0f, -1f, 0f), Vector3.Transform(Vector3.Zero, arm().GetMatrix(ClipShader.MatrixProperty)));
    }

    /// <summary>
    /// The box starts valid so that there is a matrix to keep. When its depth becomes 0 no new
    /// matrix can be made; the old one stays and the error is logged once, not on each of the three
    /// frames.
    /// </summary>
    [Fact]
    public void A_clip_box_of_no_size_is_logged_once_and_keeps_the_clipping_it_had()
    {
        var arm = Paint(_w.Arm, "Standard");
        var box = _w.Child(_w.Robot, "Box");
        var collider = box.AddComponent<BoxCollider>();
        var clipper = _w.Robot.AddComponent<ModelClipper>();
        clipper.SetClipBox(box);
        _w.Tick();
        var before = arm().GetMatrix(ClipShader.MatrixProperty);
        using var log = new LogCapture();

        collider.Size = new Vector3(1f, 1f, 0f);
        _w.Tick(3);

        Assert.Equal(before, arm().GetMatrix(ClipShader.MatrixProperty));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("[ModelClipper]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first tick runs before "Later/Box" exists. The path must therefore be looked up again in
    /// a later frame, and the renderers that arrived with the tree must be found as well.
    /// </summary>
    [Fact]
    public void A_packaged_clipper_finds_its_box_by_path_once_the_tree_is_there()
    {
        var clipper = _w.Robot.AddComponent<ModelClipper>();
        clipper.ClipBoxPath = "Later/Box";
        _w.Tick();
        var later = _w.Child(_w.Robot, "Later");
        var arm = Paint(_w.Child(later, "Arm"), "Standard");
        var box = _w.Child(later, "Box");

        _w.Tick();

        Assert.Same(box, clipper.ClipBox);
        Assert.Equal(1f, arm().GetFloat(ClipShader.FlagX));
    }

    [Fact]
    public void A_clipper_switched_on_with_its_tree_reaches_the_renderers_below_it()
    {
        // As a package builds a copy: the tree inactive while it is filled, then switched on at once.
        var copy = new SceneObject("Copy", _w.World);
        copy.SetActive(false);
        var model = _w.Child(copy, "Model");
        // The part below is added after the clip box is set, so a list of renderers gathered at
        // this point would miss it.
        model.AddComponent<ModelClipper>().SetClipBox(_w.Goal);
        var part = Paint(_w.Child(model, "Part"), "Standard");

        copy.SetActive(true);
        _w.Tick();

        Assert.Equal(1f, part().GetFloat(ClipShader.FlagX));
    }

    /// <summary>
    /// Puts the bounds box on the arm, a child of the robot that is resized. The resizer is
    /// returned switched off, so a test can set goal, mode and axes before the first fit and must
    /// enable it itself.
    /// </summary>
    private ModelResizer Resizer(Vector3 centre, Vector3 size)
    {
        var collider = _w.Arm.AddComponent<BoxCollider>();
        collider.Center = centre;
        collider.Size = size;
        var resizer = _w.Robot.AddComponent<ModelResizer>();
        resizer.Enabled = false;
        resizer.SetBoundsBox(_w.Arm);
        return resizer;
    }

    /// <summary>A mesh renderer with one material of that shader; reads back the renderer's own copy.</summary>
    internal static Func<Material> Paint(SceneObject o, string shader)
    {
        o.AddComponent<MeshFilter>().Mesh = new Mesh("quad");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(o.Name, shader);
        // The renderer is asked again on each call, so the caller sees the material as it is at
        // that moment and not as it was when painted.
        return () => renderer.Material!;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
