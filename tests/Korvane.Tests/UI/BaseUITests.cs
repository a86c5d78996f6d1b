/*
 * Checks the behaviour shared by UI elements, using PopupUI as the concrete type: timed showing
 * and delayed hiding, following a parent, and the static helpers for texts, buttons and toggles.
 * The timing tests call Show and Hide and then move the clock with TickTo, which takes a time
 * counted from the start of the world and not a step.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class BaseUITests
{
    /// <summary>
    /// Builds an element in a world of its own. The durations are set before the caller shows it,
    /// as Show starts the time-out.
    /// </summary>
    private static (UiWorld Ui, BaseUI Element) Element(float showDuration = 5f, float hideDelay = 0f, SceneObject? parent = null)
    {
        var ui = new UiWorld();
        var element = ui.Rect("element", 100f, 50f, parent).SceneObject.AddComponent<PopupUI>();
        element.ShowDuration = showDuration;
        element.HideDelay = hideDelay;
        return (ui, element);
    }

    /// <summary>
    /// The element is checked just before or just after its limit: with 5 seconds it is on at 4.85
    /// and off at 5.05. A duration of 0 means no time-out, so it is still on after a minute.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.85, true)]
    [InlineData(5f, 5.05, false)]
    [InlineData(0f, 60.0, true)]
    [InlineData(2f, 2.05, false)]
    public void A_shown_element_hides_itself_after_its_show_duration(float showDuration, double at, bool stillOn)
    {
        var (ui, element) = Element(showDuration);
        element.Show();
        ui.TickTo(at);
        Assert.Equal(stillOn, element.IsOn);
        Assert.Equal(stillOn, element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Its_time_outs_run_on_the_shared_task_runner_while_it_is_inactive()
    {
        var ui = new UiWorld();
        var parent = ui.Rect("parent", 100f, 100f).SceneObject;
        var element = ui.Rect("element", 10f, 10f, parent).SceneObject.AddComponent<PopupUI>();
        element.ShowDuration = 1f;
        element.Show();
        // Switching the parent off makes the element inactive while its time-out is pending. The
        // time-out still ends, because it runs on the shared runner's object and not on the
        // element.
        parent.SetActive(false);
        ui.TickTo(1.05);
        Assert.False(element.IsOn);
        Assert.NotNull(ui.World.Find(TaskRunner.ObjectName)?.GetComponent<TaskRunner>());
    }

    [Fact]
    public void Hiding_then_showing_within_the_hide_delay_keeps_it_visible()
    {
        var (ui, element) = Element(showDuration: 0f, hideDelay: 1f);
        element.Show();
        element.Hide();
        ui.TickTo(0.5);
        Assert.True(element.SceneObject.ActiveSelf);
        // The pending hide was due at 1 second. Showing again at 0.5 must cancel it, which the
        // check at 2 seconds confirms.
        element.Show();
        ui.TickTo(2);
        Assert.True(element.IsOn);
        Assert.True(element.SceneObject.ActiveSelf);

        // Hidden at 2 with a delay of 1, the object stays active at 2.5 and is inactive by 3.1.
        element.Hide();
        ui.TickTo(2.5);
        Assert.True(element.SceneObject.ActiveSelf);
        ui.TickTo(3.1);
        Assert.False(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_showing_counts_its_duration_from_itself()
    {
        var (ui, element) = Element(showDuration: 2f);
        element.Show();
        ui.TickTo(1);
        element.Hide();
        element.Show();
        // The first showing would have ended at 2. The second began at 1, so it lasts until 3: on
        // at 2.5, off at 3.05. A time-out left over from the first would fail the earlier check.
        ui.TickTo(2.5);
        Assert.True(element.IsOn);
        ui.TickTo(3.05);
        Assert.False(element.IsOn);
    }

    [Fact]
    public void Elements_under_a_shown_object_are_shown_the_first_time_only_when_they_follow_their_parent()
    {
        var ui = new UiWorld();
        var parent = ui.Rect("parent", 100f, 100f).SceneObject;
        var follows = ui.Rect("follows", 10f, 10f, parent).SceneObject.AddComponent<PopupUI>();
        follows.ShowDuration = 0f;
        var keeps = ui.Rect("keeps", 10f, 10f, parent).SceneObject.AddComponent<PopupUI>();
        keeps.ShowFirstTimeParentIsEnabled = false;

        UIUtilities.EnableUI(parent, true, immediate: true);
        Assert.Equal((true, false), (follows.IsOn, keeps.IsOn));

        // Once the element has been shown with its parent and hidden again, enabling the parent a
        // second time does not bring it back.
        follows.Hide();
        UIUtilities.EnableUI(parent, true, immediate: true);
        Assert.False(follows.IsOn);
    }

    [Fact]
    public void A_text_shows_exactly_when_it_has_something_to_say()
    {
        var ui = new UiWorld();
        var text = ui.Rect("label", 100f, 20f).SceneObject.AddComponent<Text>();
        BaseUI.SetText(text, string.Empty);
        Assert.False(text.SceneObject.ActiveSelf);
        BaseUI.SetText(text, "Hello");
        Assert.Equal(("Hello", true), (text.Content, text.SceneObject.ActiveSelf));
        // A missing text is accepted and ignored, so callers need not check optional labels.
        BaseUI.SetText(null, "nothing happens");
    }

    [Fact]
    public void Buttons_and_toggles_keep_only_the_action_given_last()
    {
        var ui = new UiWorld();
        var button = DefaultControls.CreateButton(ui.Canvas.Transform, "Go");
        var toggle = DefaultControls.CreateToggle(ui.Canvas.Transform, "On");
        var calls = new List<string>();
        // This listener is added directly, not through SetButton, and must be removed as well:
        // setting an action replaces all earlier ones. The toggle starts off, so one press reports
        // True.
        button.OnClick.AddListener(() => calls.Add("scene"));
        BaseUI.SetButton(button, () => calls.Add("first"));
        BaseUI.SetButton(button, () => calls.Add("second"));
        BaseUI.SetToggle(toggle, v => calls.Add("toggle " + v));
        button.Press();
        toggle.Press();
        Assert.Equal(["second", "toggle True"], calls);
    }

    /// <summary>
    /// Setting the state from code updates the toggle and swaps its two elements without raising
    /// OnValueChanged, so the count stays 0 both times.
    /// </summary>
    [Fact]
    public void Setting_a_toggle_shows_its_on_or_off_element_and_tells_no_listener()
    {
        var ui = new UiWorld();
        var toggle = DefaultControls.CreateToggle(ui.Canvas.Transform, "Sound");
        var on = ui.Rect("on", 10f, 10f).SceneObject;
        var off = ui.Rect("off", 10f, 10f).SceneObject;
        var told = 0;
        toggle.OnValueChanged.AddListener(_ => told++);
        BaseUI.SetToggle(toggle, true, on, off);
        Assert.Equal((true, true, false, 0), (toggle.IsOn, on.ActiveSelf, off.ActiveSelf, told));
        BaseUI.SetToggle(toggle, false, on, off);
        Assert.Equal((false, false, true, 0), (toggle.IsOn, on.ActiveSelf, off.ActiveSelf, told));
    }
}
