/*
 * Drives sliders, toggles, buttons and scroll views with a simulated pointer and checks the
 * values, rectangles, tints and notifications that result. NewSlider, NewGroup and NewScroll each
 * build a fresh UiFixture with an event system and place their control at fixed coordinates, from
 * which the expected numbers in the tests follow. Listeners append to lists, so a test can check
 * the order and count of notifications as well as the final state. Where a result appears only
 * once a frame has run, the test calls Tick before it asserts.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The slider covers x 100 to 300 and y 100 to 120, so with the default bounds a pointer at x =
    /// 150 stands for (150 - 100) / 200 = 0.25. The listener is attached after the bounds are set,
    /// so the list holds only changes made by the test itself.
    /// </summary>
    private static (UiFixture Ui, Slider Slider, List<float> Values) NewSlider(float min = 0f, float max = 1f, bool whole = false)
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var slider = ui.Add<Image>("slider", 100, 100, 200, 20).SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        return (ui, slider, values);
    }

    /// <summary>
    /// NaN falls back to the minimum. Halves round away from zero: 2.5 gives 3 and -2.5 gives -3,
    /// where rounding to even would give 2 and -2. The last row passes the bounds in reverse, and
    /// 12 is still held to the larger of them, 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(-10f, 10f, true, 2.5f, 3f)]
    [InlineData(-10f, 10f, true, -2.5f, -3f)]
    [InlineData(0f, 10f, true, 99f, 10f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    public void Values_stay_between_the_bounds_and_round_to_whole_numbers_when_asked(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _) = NewSlider(min, max, whole);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Narrowing_the_bounds_brings_the_value_in_and_tells_listeners()
    {
        var (_, slider, values) = NewSlider(0, 10);
        slider.Value = 8;
        // The current 8 no longer fits, so changing the bound alone rewrites the value to 5 and
        // notifies, though Value is not assigned.
        slider.MaxValue = 5;
        Assert.Equal(5, slider.Value);
        Assert.Equal([8f, 5f], values);

        // The silent setter changes the value but must leave the list at its two entries.
        slider.SetValueWithoutNotify(2);
        Assert.Equal(2, slider.Value);
        Assert.Equal(2, values.Count);
    }

    /// <summary>
    /// Horizontal rows divide by the width: (250 - 100) / 200 = 0.75. Vertical rows divide by the
    /// height of 20: (105 - 100) / 20 = 0.25. The reversed directions give one minus that share,
    /// and the rows that end at 900 and at (0, 300) show a drag that leaves the slider being held
    /// at its ends.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150f, 110f, 250f, 110f, 0.25f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 150f, 110f, 250f, 110f, 0.75f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 150f, 110f, 900f, 110f, 0.25f, 1f)]
    [InlineData(SliderDirection.LeftToRight, 150f, 110f, 0f, 300f, 0.25f, 0f)]
    [InlineData(SliderDirection.TopToBottom, 200f, 105f, 200f, 115f, 0.25f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 200f, 105f, 200f, 115f, 0.75f, 0.25f)]
    public void A_press_moves_the_value_to_the_pointer_and_dragging_follows_it(SliderDirection direction, float x0, float y0, float x1, float y1, float pressed, float dragged)
    {
        var (ui, slider, _) = NewSlider();
        slider.Direction = direction;

        ui.Press(x0, y0);
        Assert.Equal(pressed, slider.NormalizedValue, 4);

        // The slider drags from the first movement: no threshold to cross first.
        ui.MoveTo(float.Lerp(x0, x1, 0.01f), float.Lerp(y0, y1, 0.01f));
        // The move before this one covers a hundredth of the way, at most 7.5 pixels in these
        // rows, which is less than the 10 pixels that turn a press into a drag elsewhere.
        ui.MoveTo(x1, y1);
        ui.Release();
        Assert.Equal(dragged, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Whole_number_sliders_snap_while_dragging_and_report_each_new_value_once()
    {
        var (ui, slider, values) = NewSlider(0, 4, whole: true);
        // The drag crosses 200 pixels for 4 units, so 8 steps average half a unit each. Several
        // steps round to a value the slider already has, and those must not notify; nor does the
        // press at x = 100, which gives the starting value 0.
        ui.Drag(new Vector2(100, 110), new Vector2(300, 110), steps: 8);

        Assert.Equal([1f, 2f, 3f, 4f], values);
    }

    [Fact]
    public void The_fill_and_the_handle_follow_the_value_and_a_press_on_the_handle_keeps_the_grip()
    {
        var (ui, slider, _) = NewSlider();
        var area = ui.Rect("area", 0, 0, 0, 0);
        area.Transform.SetParent(slider.Transform, keepWorld: false);
        // Anchoring the zero-sized area from corner to corner stretches it over the slider, so the
        // anchors the slider sets on the fill and the handle are shares of the slider's own 200
        // pixels.
        area.AnchorMax = Vector2.One;
        var fill = UiFixture.Rect(area.SceneObject, "fill", 0, 0, 0, 0);
        var handle = UiFixture.Rect(area.SceneObject, "handle", 0, 0, 20, 20);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill;
        slider.HandleRect = handle;

        slider.Value = 0.5f;
        Assert.Equal(new Vector2(0.5f, 0f), handle.AnchorMin);
        // Half of 200 is the width of 100. The height is 0 because the fill was made without one
        // and the slider drives only the axis it runs along.
        Assert.Equal(new Rect(100, 100, 100, 0), fill.GetScreenRect());

        // The handle spans 190..210; pressing at 205 keeps the value, and a move of 20 adds 20 / 200.
        ui.Press(205, 105);
        // Without the grip, a press at 205 would jump to (205 - 100) / 200 = 0.525.
        Assert.Equal(0.5f, slider.Value, 4);
        ui.MoveTo(225, 105);
        ui.Release();
        Assert.Equal(0.6f, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_does_not_move()
    {
        var (ui, slider, values) = NewSlider();
        slider.Interactable = false;
        // On an interactable slider this would report values near 0.25 and 0.75, so the empty list
        // shows that neither the press nor the drag got through.
        ui.Drag(new Vector2(150, 110), new Vector2(250, 110));
        Assert.Empty(values);
    }

    /// <summary>
    /// The toggles are 50 pixels square at x = 0, 100 and 200, so a click at (125, 25) hits t1.
    /// ToArray matters: Select is lazy, and without it each later enumeration would create three
    /// more toggles.
    /// </summary>
    private static (UiFixture Ui, ToggleGroup Group, Toggle[] Toggles, List<string> Changes) NewGroup(bool allowSwitchOff)
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = ui.Add<Image>($"t{i}", i * 100, 0, 50, 50).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            t.OnValueChanged.AddListener(on => changes.Add($"t{i}={on}"));
            return t;
        }).ToArray();
        return (ui, group, toggles, changes);
    }

    [Fact]
    public void In_a_group_one_toggle_is_on_at_most_and_a_group_that_keeps_one_on_starts_with_the_first()
    {
        var (ui, group, toggles, changes) = NewGroup(allowSwitchOff: false);
        // The group picks its first toggle during the tick, which is also where the leading
        // "t0=True" in the change list comes from.
        ui.Tick();
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        ui.Click(125, 25);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the one that takes it, so a listener does
        // not hear of two being on.
        Assert.Equal(["t0=True", "t0=False", "t1=True"], changes);

        // The one on stays on when clicked.
        ui.Click(125, 25);
        Assert.True(toggles[1].IsOn);
        // The rule holds for code as well as for clicks: the assignment is refused while this is
        // the toggle that is on.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);

        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Single(group.ActiveToggles());
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_have_none_on()
    {
        var (ui, group, toggles, _) = NewGroup(allowSwitchOff: true);
        ui.Tick();
        Assert.False(group.AnyTogglesOn());

        ui.Click(25, 25);
        ui.Click(25, 25);
        Assert.All(toggles, t => Assert.False(t.IsOn));

        // The silent setter skips the listeners but not the group, so turning on the second toggle
        // still turns off the first.
        toggles[0].SetIsOnWithoutNotify(true);
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_toggle_shows_its_mark_only_while_on()
    {
        var ui = new UiFixture();
        var toggle = ui.Add<Image>("toggle", 0, 0, 50, 50).SceneObject.AddComponent<Toggle>();
        var mark = ui.Add<Image>("mark", 5, 5, 40, 40, toggle.SceneObject);
        toggle.Graphic = mark;
        // Assigning the graphic to a toggle that is off hides it at once, with no tick or change
        // of state.
        Assert.False(mark.Enabled);

        toggle.Press();
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var image = ui.Add<Image>("button", 0, 0, 100, 50);
        var button = image.SceneObject.AddComponent<Button>();
        // A fade of zero makes the tint jump with the state, so each step below can compare exact
        // colours.
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Gray, Color.Clear, FadeDuration: 0f);
        button.Colors = colors;

        ui.MoveTo(50, 25);
        Assert.Equal((SelectionState.Highlighted, Color.Yellow), (button.CurrentState, image.StateTint));
        ui.Press(50, 25);
        Assert.Equal((SelectionState.Pressed, Color.Gray), (button.CurrentState, image.StateTint));
        ui.Release();
        ui.MoveTo(300, 300);
        Assert.Equal((SelectionState.Normal, Color.White), (button.CurrentState, image.StateTint));

        button.Interactable = false;
        ui.Tick();
        Assert.Equal((SelectionState.Disabled, Color.Clear), (button.CurrentState, image.StateTint));

        // With a fade the tint gets there over the fade duration.
        button.Colors = colors with { FadeDuration = 0.1f };
        button.Interactable = true;
        ui.Tick();
        // One tick must leave the fade unfinished, and the six that follow must complete it. This
        // needs a tick shorter than 0.1 seconds but longer than about a seventh of that. The
        // pointer was left at (300, 300), so the fade heads for the normal white.
        Assert.NotEqual(Color.White, image.StateTint);
        for (var i = 0; i < 6; i++)
        {
            ui.Tick();
        }

        Assert.Equal(Color.White, image.StateTint);
    }

    /// <summary>
    /// The view is 200 by 200, so content of height h can travel h - 200 pixels. Its position runs
    /// from 0 at the start down to -(h - 200) at the end. Inertia is off so that a released drag
    /// leaves the content where the pointer put it.
    /// </summary>
    private static (UiFixture Ui, ScrollRect Scroll, RectTransform Content) NewScroll(float contentWidth, float contentHeight)
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var scroll = ui.Add<Image>("view", 0, 0, 200, 200).SceneObject.AddComponent<ScrollRect>();
        scroll.SceneObject.AddComponent<RectMask>();
        scroll.Inertia = false;
        var content = UiFixture.Rect(scroll.SceneObject, "content", 0, 0, contentWidth, contentHeight);
        content.SceneObject.AddComponent<Image>();
        scroll.Content = content;
        return (ui, scroll, content);
    }

    /// <summary>
    /// With 600 high content the travel is 400, so -100 reads as 100 / 400 = 0.25 and -1000 stops
    /// at -400. Content of 100 is shorter than the view, so it stays put and reads 0. Unrestricted
    /// movement lets the position run to -1000, yet the normalized value still stops at 1.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovement.Clamped, 200f, 600f, 0f, -100f, 0f, -100f, 0.25f)]
    [InlineData(ScrollMovement.Clamped, 200f, 600f, 0f, -1000f, 0f, -400f, 1f)]
    [InlineData(ScrollMovement.Clamped, 200f, 600f, 0f, 150f, 0f, 0f, 0f)]
    [InlineData(ScrollMovement.Clamped, 600f, 600f, -300f, -300f, -300f, -300f, 0.75f)]
    [InlineData(ScrollMovement.Clamped, 200f, 100f, 0f, -50f, 0f, 0f, 0f)]
    [InlineData(ScrollMovement.Unrestricted, 200f, 600f, 0f, -1000f, 0f, -1000f, 1f)]
    public void Dragging_moves_the_content_within_its_edges(ScrollMovement movement, float width, float height, float dx, float dy, float x, float y, float vertical)
    {
        var (ui, scroll, content) = NewScroll(width, height);
        scroll.MovementType = movement;
        scroll.Horizontal = width > 200f;

        // Past the threshold first: the content follows from where the drag began.
        var delta = new Vector2(dx, dy);
        // The drag begins 20 pixels along its direction, and only movement after that counts. For
        // a delta of (0, -100) the pointer goes from y 150 to 130 to 30, and the content moves by
        // -100, not -120.
        var begin = new Vector2(100, 150) + (Vector2.Normalize(delta) * 20f);
        ui.Press(100, 150);
        ui.MoveTo(begin.X, begin.Y);
        ui.MoveTo(begin.X + dx, begin.Y + dy);
        ui.Release();

        Assert.Equal(new Vector2(x, y), content.AnchoredPosition);
        Assert.Equal(vertical, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Normalized_positions_and_the_wheel_move_the_content()
    {
        var (ui, scroll, content) = NewScroll(200, 600);
        var reported = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reported.Add);
        // The listener is already attached here, and the expected list has no entry for this tick:
        // settling the first layout must not count as scrolling.
        ui.Tick();

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-200, content.AnchoredPosition.Y, 3);

        ui.MoveTo(100, 100);
        ui.Wheel(-1);
        // One wheel step is worth 30 pixels, so -200 becomes -230, which is 230 / 400 = 0.575 in
        // the reported list. The 100 steps back would overshoot by far and stop at 0.
        Assert.Equal(-230, content.AnchoredPosition.Y, 3);
        ui.Wheel(100);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal([new Vector2(0, 0.5f), new Vector2(0, 0.575f), Vector2.Zero], reported);
    }

    [Fact]
    public void A_flick_glides_on_slowing_down_and_stops_at_the_edge()
    {
        // The travel is 2000 - 200 = 1800 pixels, long enough for the glide to be measured over
        // two ticks before an edge could cut it short.
        var (ui, scroll, content) = NewScroll(200, 2000);
        scroll.Inertia = true;
        ui.Press(100, 190);
        for (var y = 180; y >= 100; y -= 20)
        {
            ui.MoveTo(100, y);
        }

        ui.Release();
        var released = content.AnchoredPosition.Y;
        ui.Tick();
        // The content moves towards negative y, so subtracting the new position from the old gives
        // a positive distance for each tick.
        var first = released - content.AnchoredPosition.Y;
        ui.Tick();
        var second = released - content.AnchoredPosition.Y - first;
        Assert.True(first > 0 && second > 0 && second < first, $"{first} then {second}");

        for (var i = 0; i < 600; i++)
        {
            ui.Tick();
        }

        // The velocity must reach exactly zero, not merely become small, or the content would
        // never count as at rest.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, -1800f, released);
    }
}
