/*
 * Checks how anchors, pivot, position and size turn into rectangles on the canvas, on the screen
 * and in the world. The tests set properties on rectangles made by UiFixture and read the results
 * straight away, without a tick. Y grows downwards on canvas and screen but upwards in the world.
 * Expected numbers rest on a view of 800 × 600.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Every edge value must be within the tolerance on its own; a NaN fails, since comparing it
    /// gives false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
                && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Parent: 400×300 at (100, 50) on the screen.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { "point top-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 40), new(110, 70, 50, 40) },
        { "point centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 60), new(250, 170, 100, 60) },
        { "point bottom-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new(440, 290, 50, 50) },
        { "stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50, 400, 300) },
        { "stretch shifted", Vector2.Zero, Vector2.One, Vector2.Zero, new(5, 5), Vector2.Zero, new(105, 55, 400, 300) },
        { "stretch inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new(110, 70, 360, 240) },
        { "row across the middle", new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new(0, 10), new(-20, 30), new(110, 195, 380, 30) },
        { "right half", new(0.5f, 0f), new(1f, 1f), new(0f, 0f), Vector2.Zero, Vector2.Zero, new(300, 50, 200, 300) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size, plus SizeDelta; the position then moves the
    /// pivot from its matching point between the anchors. For "row across the middle" the width is
    /// 400 - 20 = 380 and the pivot is at (300, 210), so the corner is (300 - 190, 210 - 15) =
    /// (110, 195).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_its_parent(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var ui = new UiFixture();
        var parent = ui.Rect("parent", 100, 50, 400, 300);
        var child = UiFixture.Rect(parent.SceneObject, name, 0, 0, 0, 0);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = size;

        AssertRect(expected, child.GetScreenRect());
        // Rect is in the element's own units; with no scaling here its size equals the one on the
        // screen.
        Assert.Equal(expected.Size, child.Rect.Size);
    }

    [Fact]
    public void Nested_stretches_follow_their_parents_and_the_canvas_scale()
    {
        var ui = new UiFixture();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        // Two pixels per unit: the 800 × 600 screen becomes a canvas of 400 × 300 units, and
        // screen rectangles are twice the canvas ones.
        scaler.ScaleFactor = 2f;
        var panel = ui.Rect("panel", 0, 0, 0, 0);
        panel.AnchorMin = new Vector2(0.5f, 0f);
        panel.AnchorMax = Vector2.One;
        var inner = UiFixture.Rect(panel.SceneObject, "inner", 0, 0, 0, 0);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.OffsetMin = new Vector2(10, 10);
        inner.OffsetMax = new Vector2(-10, -10);
        var dot = UiFixture.Rect(inner.SceneObject, "dot", 0, 0, 20, 20);
        // The dot's position is (0, 0), so its centre falls on inner's centre, (300, 150) in
        // units. Its 20 units then span 580..620 across the screen.
        dot.AnchorMin = dot.AnchorMax = dot.Pivot = new Vector2(0.5f, 0.5f);

        // Canvas: 400×300 units; panel: the right half (200..400); inner: 210..390 × 10..290.
        AssertRect(new Rect(210, 10, 180, 280), inner.GetCanvasRect());
        AssertRect(new Rect(420, 20, 360, 560), inner.GetScreenRect());
        AssertRect(new Rect(580, 280, 40, 40), dot.GetScreenRect());
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_edges()
    {
        var ui = new UiFixture();
        var r = ui.Rect("r", 0, 0, 0, 0);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // An uneven pivot, so that the offsets are shown not to depend on a centred or corner one.
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);

        // Setting OffsetMax must not have moved the other edge. SizeDelta is the difference of the
        // two offsets: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), r.SizeDelta);
        AssertRect(new Rect(10, 20, 760, 540), r.GetScreenRect());
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_about_the_pivot()
    {
        var ui = new UiFixture();
        var r = ui.Rect("r", 300, 200, 100, 60);
        // The anchored position stays (300, 200), so that point is now the centre. Doubling 100 ×
        // 60 about it gives 200 × 120 from (200, 140).
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new Rect(200, 140, 200, 120), r.GetScreenRect());

        // A quarter turn about +Z turns the element counter-clockwise on screen.
        r.Transform.LocalScale = Vector3.One;
        r.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Span<Vector2> corners = stackalloc Vector2[4];
        r.GetScreenCorners(corners);
        // Corners run clockwise from the top-left. That one was 50 left of and 30 above the pivot;
        // after the turn it is 30 left and 50 below, at (270, 250).
        AssertNear(new Vector2(270, 250), corners[0]);
        AssertNear(new Vector2(270, 150), corners[1]);
        // The turned element covers 270..330 by 150..250. Both points would give the opposite
        // answer if the rotation were ignored.
        Assert.True(r.ContainsScreenPoint(new Vector2(300, 240)));
        Assert.False(r.ContainsScreenPoint(new Vector2(340, 200)));
    }

    [Fact]
    public void Inset_from_an_edge_anchors_to_it()
    {
        var ui = new UiFixture();
        var r = ui.Rect("r", 0, 0, 10, 10);
        r.Pivot = new Vector2(0.5f, 0.5f);
        // Each call sets one axis and must leave the other as it was. The left edge becomes 800 -
        // 20 - 100 = 680 and the top 600 - 10 - 50 = 540, whatever the pivot.
        r.SetInsetAndSizeFromParentEdge(RectEdge.Right, 20, 100);
        r.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 10, 50);

        AssertRect(new Rect(680, 540, 100, 50), r.GetScreenRect());

        r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 40);
        Assert.Equal(40, r.Rect.Width);
    }

    [Fact]
    public void A_world_space_canvas_maps_its_units_through_its_transform()
    {
        var ui = new UiFixture();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The canvas is given no WorldCamera in this test; the camera is marked as the main one
        // instead.
        camera.IsMain = true;
        ui.Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var root = ui.Root;
        root.SizeDelta = new Vector2(200, 100);
        root.Pivot = new Vector2(0.5f, 0.5f);
        ui.Canvas.Transform.LocalPosition = new Vector3(0, 0, 5);
        // At 0.01 a canvas of 200 × 100 units measures 2 × 1 in the world.
        ui.Canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var button = UiFixture.Rect(ui.Canvas.SceneObject, "button", 0, 0, 50, 50);

        // The canvas's top-left corner is 1 m left and 0.5 m up of its centre, 5 m ahead.
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(-1f, 0.5f, 5f), corners[0]) < 1e-4f, corners[0].ToString());
        // Corner 2 is the bottom-right: 50 units are 0.5 m, added to x and taken from y because
        // the canvas counts downwards.
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0f, 5f), corners[2]) < 1e-4f, corners[2].ToString());

        // And pointer rays from the camera land on it.
        var middle = camera.WorldToScreenPoint(new Vector3(-0.75f, 0.25f, 5f));
        Assert.True(button.ScreenPointToLocal(new Vector2(middle.X, middle.Y), out var local));
        AssertNear(new Vector2(25, 25), local);
        Assert.True(button.ContainsScreenPoint(new Vector2(middle.X, middle.Y)));
    }
}
