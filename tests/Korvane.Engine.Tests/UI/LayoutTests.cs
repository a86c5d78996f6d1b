/*
 * Checks where layout groups put their children and how a ContentSizeFitter sizes a group or a
 * text. The table-driven group tests build a group through the Group helper, let the case set
 * options, run a tick and only then read the rectangles. Expected positions and sizes are in
 * canvas units, and because the groups sit at the canvas origin they are also distances from the
 * group's own corner. The last tests cover the order of the width and height passes and the
 * size-changed event.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Builds a group with one LayoutElement child per preferred size, stacked in argument order.
    /// Force expand is switched off on both axes, so children get just their preferred sizes until
    /// a test asks for more.
    /// </summary>
    private static (UiFixture Ui, T Group, LayoutElement[] Children) Group<T>(float width, float height, params (float Width, float Height)[] preferred)
        where T : LinearLayoutGroup, new()
    {
        var ui = new UiFixture();
        var group = ui.Add<T>("group", 0, 0, width, height);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var children = preferred.Select((p, i) =>
        {
            // The 10 × 10 starting size shows through wherever the group leaves a child alone: the
            // ignored child in Columns is expected to stay 10 high.
            var e = UiFixture.Rect(group.SceneObject, $"child{i}", 0, 0, 10, 10).SceneObject.AddComponent<LayoutElement>();
            e.PreferredWidth = p.Width;
            e.PreferredHeight = p.Height;
            return e;
        }).ToArray();
        return (ui, group, children);
    }

    /// <summary>
    /// The component's object must have a RectTransform; without one this throws.
    /// </summary>
    private static Rect CanvasRect(Component c) => c.GetComponent<RectTransform>()!.GetCanvasRect();

    /// <summary>
    /// Each case gives the expected tops and heights of children preferring 40, 60 and 20 in a
    /// group 300 high. That leaves a surplus of 180: force expand adds 60 to each child, and
    /// centring puts 90 above the block. A top of -1 means the position is not checked.
    /// </summary>
    public static TheoryData<string, Action<VerticalLayoutGroup, LayoutElement[]>, float[], float[]> Columns => new()
    {
        { "preferred sizes with spacing", (g, _) => g.Spacing = 10, [0, 50, 120], [40, 60, 20] },
        { "padding", (g, _) => g.Padding = new Padding(5, 15, 10, 0), [10, 50, 110], [40, 60, 20] },
        { "force expand shares the surplus", (g, _) => g.ChildForceExpandHeight = true, [0, 100, 220], [100, 120, 80] },
        {
            "flexible weights share the surplus", (_, c) =>
            {
                // Weights 1 and 3 split the surplus of 180 into 45 and 135, giving heights 60 + 45
                // = 105 and 20 + 135 = 155. The first child has no weight and stays at 40.
                c[1].FlexibleHeight = 1;
                c[2].FlexibleHeight = 3;
            },
            [0, 40, 145], [40, 105, 155]
        },
        { "centred block", (g, _) => g.ChildAlignment = TextAnchor.MiddleCenter, [90, 130, 190], [40, 60, 20] },
        { "bottom block", (g, _) => g.ChildAlignment = TextAnchor.LowerLeft, [180, 220, 280], [40, 60, 20] },
        {
            "squeezed between minimum and preferred", (g, c) =>
            {
                // 90 lies halfway between the minimum total of 60 and the preferred total of 120,
                // so each child gets half of its own range: 20 + 20 / 2 = 30, 20 + 40 / 2 = 40,
                // and 20.
                g.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 90);
                foreach (var e in c)
                {
                    e.MinHeight = 20;
                }
            },
            [0, 30, 70], [30, 40, 20]
        },
        {
            "sizes not controlled stay and sit in their cells", (g, c) =>
            {
                // Force expand still makes cells of 100, 120 and 80, but the children keep their
                // own heights and are centred in them: (100 - 40) / 2 = 30 for the first, 100 + 30
                // = 130 for the second.
                g.ChildControlHeight = false;
                g.ChildForceExpandHeight = true;
                g.ChildAlignment = TextAnchor.MiddleLeft;
                for (var i = 0; i < c.Length; i++)
                {
                    c[i].GetComponent<RectTransform>()!.SizeDelta = new Vector2(10, c[i].PreferredHeight);
                }
            },
            [30, 130, 250], [40, 60, 20]
        },
        { "reversed", (g, _) => g.ReverseArrangement = true, [80, 20, 0], [40, 60, 20] },
        {
            "ignored child takes no space", (_, c) => c[1].IgnoreLayout = true, [0, -1, 40], [40, 10, 20]
        },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_vertical_group_stacks_its_children(string name, Action<VerticalLayoutGroup, LayoutElement[]> setUp, float[] tops, float[] heights)
    {
        var (ui, group, children) = Group<VerticalLayoutGroup>(200, 300, (50, 40), (50, 60), (50, 20));
        group.SceneObject.Name = name;
        setUp(group, children);
        ui.Tick();

        for (var i = 0; i < children.Length; i++)
        {
            var r = CanvasRect(children[i]);
            if (tops[i] >= 0)
            {
                Assert.Equal(tops[i], r.Y, 3);
            }

            Assert.Equal(heights[i], r.Height, 3);
        }
    }

    [Fact]
    public void Across_a_column_children_fill_the_inner_width_or_keep_their_preferred_one()
    {
        var (ui, group, children) = Group<VerticalLayoutGroup>(200, 300, (50, 40), (80, 60));
        group.Padding = new Padding(5, 15, 0, 0);
        group.ChildForceExpandWidth = true;
        ui.Tick();
        // Padding takes 5 on the left and 15 on the right, so the inner width is 200 - 20 = 180. Y
        // and height are compared with themselves and so are not tested here.
        Assert.All(children, c => Assert.Equal(new Rect(5, CanvasRect(c).Y, 180, CanvasRect(c).Height), CanvasRect(c)));

        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.UpperRight;
        ui.Tick();
        // The inner right edge is at 200 - 15 = 185, so a width of 50 starts at 135 and a width of
        // 80 at 105.
        Assert.Equal(135, CanvasRect(children[0]).X, 3);
        Assert.Equal(50, CanvasRect(children[0]).Width, 3);
        Assert.Equal(105, CanvasRect(children[1]).X, 3);
    }

    /// <summary>
    /// The children prefer 50, 100 and 30 in a group 300 wide. Force expand shares the surplus of
    /// 120 as 40 each; two gaps of 10 make a block of 200, which starts at 100 when right aligned.
    /// </summary>
    public static TheoryData<string, Action<HorizontalLayoutGroup>, float[], float[]> Rows => new()
    {
        { "spacing", g => g.Spacing = 10, [0, 60, 170], [50, 100, 30] },
        {
            "right aligned with spacing", g =>
            {
                g.Spacing = 10;
                g.ChildAlignment = TextAnchor.UpperRight;
            },
            [100, 160, 270], [50, 100, 30]
        },
        { "force expand", g => g.ChildForceExpandWidth = true, [0, 90, 230], [90, 140, 70] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_horizontal_group_lines_its_children_up(string name, Action<HorizontalLayoutGroup> setUp, float[] lefts, float[] widths)
    {
        var (ui, group, children) = Group<HorizontalLayoutGroup>(300, 100, (50, 20), (100, 20), (30, 20));
        group.SceneObject.Name = name;
        setUp(group);
        ui.Tick();

        for (var i = 0; i < children.Length; i++)
        {
            Assert.Equal(lefts[i], CanvasRect(children[i]).X, 3);
            Assert.Equal(widths[i], CanvasRect(children[i]).Width, 3);
        }
    }

    [Fact]
    public void A_fitter_gives_a_group_the_size_of_its_children()
    {
        var (ui, group, _) = Group<VerticalLayoutGroup>(200, 10, (50, 40), (70, 60), (30, 20));
        group.Spacing = 10;
        group.Padding = new Padding(3, 7, 5, 5);
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Tick();
        // Height is 40 + 60 + 20, two gaps of 10 and 5 + 5 padding. The width stays 200 because no
        // horizontal fit is set yet.
        Assert.Equal(new Vector2(200, 150), group.GetComponent<RectTransform>()!.Rect.Size);

        fitter.HorizontalFit = FitMode.PreferredSize;
        ui.Tick();
        // Across the column the widest child counts, not the sum: 70 + 3 + 7 = 80.
        Assert.Equal(new Vector2(80, 150), group.GetComponent<RectTransform>()!.Rect.Size);

        fitter.HorizontalFit = FitMode.MinSize;
        ui.Tick();
        // The children set no minimum width, so only the padding of 3 + 7 is left.
        Assert.Equal(10, group.GetComponent<RectTransform>()!.Rect.Width);
    }

    /// <summary>
    /// At 60 wide, two four-letter words and a space need 90, so each word takes its own line: 3 ×
    /// 24 = 72. With overflow it stays one line of 24. An explicit line break counts too, and the
    /// longer line sets the width; empty text has no size.
    /// </summary>
    public static TheoryData<string, HorizontalWrapMode, FitMode, float, Vector2> FittedTexts => new()
    {
        { "Hello", HorizontalWrapMode.Wrap, FitMode.PreferredSize, 100, new(50, 24) },
        { "aaaa bbbb cccc", HorizontalWrapMode.Wrap, FitMode.Unconstrained, 60, new(60, 72) },
        { "aaaa bbbb cccc", HorizontalWrapMode.Overflow, FitMode.Unconstrained, 60, new(60, 24) },
        { "two\nlines", HorizontalWrapMode.Wrap, FitMode.PreferredSize, 10, new(50, 48) },
        { "", HorizontalWrapMode.Wrap, FitMode.PreferredSize, 10, new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(FittedTexts))]
    public void A_fitter_sizes_a_text_to_its_lines(string content, HorizontalWrapMode wrap, FitMode horizontal, float width, Vector2 expected)
    {
        // Fallback measures at size 20: 10 units a character, 24 a line.
        var ui = new UiFixture();
        var text = ui.Add<Text>("text", 0, 0, width, 5);
        text.Content = content;
        text.FontSize = 20;
        text.HorizontalOverflow = wrap;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Tick();

        Assert.Equal(expected, text.RectTransform.Rect.Size);
    }

    [Fact]
    public void Heights_are_worked_out_after_the_widths_that_wrap_texts()
    {
        var ui = new UiFixture();
        var group = ui.Add<VerticalLayoutGroup>("group", 0, 0, 100, 10);
        group.ChildForceExpandHeight = false;
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        foreach (var content in new[] { "aaaa bbbb cccc", "x" })
        {
            var text = UiFixture.Rect(group.SceneObject, content, 0, 0, 1, 1).SceneObject.AddComponent<Text>();
            text.Content = content;
            text.FontSize = 20;
        }

        // The group makes the first text 100 wide, so it wraps to two lines, not fourteen.
        LayoutRebuilder.ForceRebuild(group.GetComponent<RectTransform>()!);

        // Two lines of 24 for the first text and one for the second. Both texts start 1 wide, so
        // this total needs the new widths to be in place before heights are measured, within a
        // single rebuild.
        Assert.Equal(72, group.GetComponent<RectTransform>()!.Rect.Height);
    }

    [Fact]
    public void Size_changes_are_announced_once_per_change()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("panel", 0, 0, 100, 100);
        var count = 0;
        panel.DimensionsChanged.AddListener(() => count++);
        // Neither the first layout nor an idle tick may raise the event.
        ui.Tick();
        ui.Tick();
        Assert.Equal(0, count);

        panel.SizeDelta = new Vector2(120, 100);
        ui.Tick();
        // The second tick shows that one change is not announced again.
        ui.Tick();
        Assert.Equal(1, count);
    }
}
