/*
 * Checks which UI element a screen point lands on and in what order overlapping elements are
 * reported. The table-driven test builds a fresh UiFixture with images A and B, lets the case's
 * action alter that scene, then compares the name of the front hit with the expected one. Two
 * further tests look at the full hit list and at a canvas placed in the world. Positions run right
 * and down, and a child's are relative to its parent.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// What a case's action may change. The world-space test passes null for A and B, which works
    /// because TopAt reads only Ui.
    /// </summary>
    public sealed record Scene(UiFixture Ui, Image A, Image B);

    private static Canvas NewCanvas(string name, int sortOrder)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Raycast puts the front element first in the list; an empty list becomes null, the value the
    /// cases use for no hit.
    /// </summary>
    private static string? TopAt(Scene scene, Vector2 point)
    {
        var hits = new List<UiRaycastHit>();
        UiContext.For(scene.Ui.World).Raycast(point, hits);
        return hits.Count == 0 ? null : hits[0].SceneObject.Name;
    }

    // A covers (0..100)², B covers (50..150)², both on the overlay canvas, B later.
    public static TheoryData<string, Action<Scene>, Vector2, string?> Cases => new()
    {
        { "later sibling on top", _ => { }, new(75, 75), "B" },
        { "only the one under the point", _ => { }, new(25, 25), "A" },
        { "nothing there", _ => { }, new(300, 300), null },
        { "a child over its parent", s => s.Ui.Add<Image>("C", 10, 10, 20, 20, s.B.SceneObject), new(70, 70), "C" },
        { "a higher sort order wins though created later", s => s.Ui.Add<Image>("D", 0, 0, 200, 200, NewCanvas("top", 1).SceneObject), new(75, 75), "D" },
        { "a lower sort order loses though created later", s => s.Ui.Add<Image>("D", 0, 0, 200, 200, NewCanvas("under", -1).SceneObject), new(75, 75), "B" },
        { "equal sort orders: the later canvas", s => s.Ui.Add<Image>("D", 0, 0, 200, 200, NewCanvas("same", 0).SceneObject), new(75, 75), "D" },
        { "not a ray cast target", s => s.B.RaycastTarget = false, new(75, 75), "A" },
        { "a group that does not block", s => s.B.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false, new(75, 75), "A" },
        {
            "a group below that ignores its parents blocks again", s =>
            {
                // Switches blocking off for the whole canvas, so B can be hit only because its own
                // group keeps that setting out.
                s.Ui.Canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                s.B.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
            },
            new(75, 75), "B"
        },
        { "a group that is not interactable still blocks", s => s.B.SceneObject.AddComponent<CanvasGroup>().Interactable = false, new(75, 75), "B" },
        { "a rectangle turned inside out takes nothing", s => s.B.RectTransform.SizeDelta = new Vector2(-100, -100), new(25, 25), "A" },
        { "inactive object", s => s.B.SceneObject.SetActive(false), new(75, 75), "A" },
        { "disabled graphic", s => s.B.Enabled = false, new(75, 75), "A" },
        { "disabled canvas", s => s.Ui.Canvas.Enabled = false, new(75, 75), null },
        { "clipped away by a mask", s => MaskAround(s, 0, 0, 60, 60), new(75, 75), "A" },
        { "inside the mask", s => MaskAround(s, 0, 0, 60, 60), new(55, 55), "B" },
        {
            "masks inside masks clip to their overlap", s =>
            {
                MaskAround(s, 0, 0, 140, 140);
                // MaskAround must have run, since B's parent is now the outer mask. The inner mask
                // is 70 wide, so the overlap is 0..70 across; x = 80 lies within the outer mask
                // and B but outside the inner one, leaving A.
                var inner = UiFixture.Rect(s.B.Transform.Parent!.SceneObject, "inner", 0, 0, 70, 200);
                inner.SceneObject.AddComponent<RectMask>();
                s.B.Transform.SetParent(inner.Transform, keepWorld: false);
            },
            new(80, 80), "A"
        },
        {
            "an overlay is above a camera canvas of any order", s =>
            {
                // As a number, 10 beats the overlay canvas's order, yet B must still win: the
                // render mode counts before the sort order.
                var canvas = NewCanvas("camera canvas", 10);
                canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = new SceneObject("camera").AddComponent<Camera>();
                s.Ui.Add<Image>("E", 0, 0, 200, 200, canvas.SceneObject);
            },
            new(75, 75), "B"
        },
        {
            "a nested canvas with its own sorting is above later siblings", s =>
            {
                var nested = UiFixture.Rect(s.Ui.Canvas.SceneObject, "nested", 0, 0, 200, 200).SceneObject.AddComponent<Canvas>();
                nested.OverrideSorting = true;
                nested.SortOrder = 5;
                // As first sibling it would lie below A and B, so N at 60..80 can win only through
                // OverrideSorting and order 5.
                nested.Transform.SetAsFirstSibling();
                s.Ui.Add<Image>("N", 60, 60, 20, 20, nested.SceneObject);
            },
            new(70, 70), "N"
        },
        {
            "a nested canvas without its own sorting is part of its parent", s =>
            {
                var nested = UiFixture.Rect(s.Ui.Canvas.SceneObject, "nested", 0, 0, 200, 200).SceneObject.AddComponent<Canvas>();
                // Without OverrideSorting the nested canvas counts as an earlier sibling, so B,
                // which also covers (70, 70), stays in front.
                nested.Transform.SetAsFirstSibling();
                s.Ui.Add<Image>("N", 60, 60, 20, 20, nested.SceneObject);
            },
            new(70, 70), "B"
        },
        { "a text takes the pointer over its rectangle", s => s.Ui.Add<Text>("T", 120, 120, 50, 50), new(160, 160), "T" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_top_most_element_that_takes_the_pointer_is_hit(string name, Action<Scene> setUp, Vector2 point, string? expected)
    {
        var ui = new UiFixture();
        var scene = new Scene(ui, ui.Add<Image>("A", 0, 0, 100, 100), ui.Add<Image>("B", 50, 50, 100, 100));
        ui.Canvas.SceneObject.Name = name;
        setUp(scene);

        Assert.Equal(expected, TopAt(scene, point));
    }

    [Fact]
    public void Hits_come_top_most_first()
    {
        var ui = new UiFixture();
        ui.Add<Image>("A", 0, 0, 100, 100);
        var b = ui.Add<Image>("B", 50, 50, 100, 100);
        // C lies at 60..80 on the canvas (B's 50 plus 10), so (70, 70) is inside all three.
        ui.Add<Image>("C", 10, 10, 20, 20, b.SceneObject);
        var hits = new List<UiRaycastHit>();

        UiContext.For(ui.World).Raycast(new Vector2(70, 70), hits);

        Assert.Equal(["C", "B", "A"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        var ui = new UiFixture();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        ui.Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        ui.Canvas.WorldCamera = camera;
        ui.Root.SizeDelta = new Vector2(200, 200);
        ui.Canvas.Transform.LocalPosition = new Vector3(0, 0, 4);
        // 200 units at 0.01 make the canvas 2 world units wide, 4 in front of the camera.
        ui.Canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        ui.Add<Image>("panel", 100, 0, 100, 100);
        var scene = new Scene(ui, null!, null!);

        // The panel is the canvas's top-right quarter: right of and above the view's centre.
        Assert.Equal("panel", TopAt(scene, new Vector2(500, 250)));
        Assert.Null(TopAt(scene, new Vector2(300, 250)));

        // Now the canvas is behind the camera, where the same screen point must not find it.
        ui.Canvas.Transform.LocalPosition = new Vector3(0, 0, -4);
        Assert.Null(TopAt(scene, new Vector2(500, 250)));
    }

    private static void MaskAround(Scene s, float x, float y, float width, float height)
    {
        var mask = s.Ui.Rect("mask", x, y, width, height);
        mask.SceneObject.AddComponent<RectMask>();
        // With keepWorld false B keeps its local position (50, 50), now measured from the mask.
        // Masks at the origin therefore leave it at 50..150, and only the clipping changes the
        // result.
        s.B.Transform.SetParent(mask.Transform, keepWorld: false);
    }
}
