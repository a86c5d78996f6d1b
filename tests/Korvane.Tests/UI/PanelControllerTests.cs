/*
 * Checks how a PanelController turns a panel on and off: the size or scale it collapses, the
 * opacity and pointer handling of its CanvasGroup, and the events it raises. Most tests take a
 * ready panel from the Panel helper, call EnablePanel, and advance time by ticking the UiWorld.
 * The helper's transitions last 1 second and the tests reckon ten ticks to that, 0.1 seconds each.
 * Without ticks, only what EnablePanel does at once can be seen.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class PanelControllerTests
{
    /// <summary>
    /// Builds a panel of 300 by 200 that starts on. The returned list gathers both events in the
    /// order they are raised, so a test can check order and number together.
    /// </summary>
    private static (UiWorld Ui, PanelController Panel, CanvasGroup Group, List<string> Events) Panel(AnimatedSize size = AnimatedSize.Height)
    {
        var ui = new UiWorld();
        var rect = ui.Rect("panel", 300f, 200f);
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var panel = rect.SceneObject.AddComponent<PanelController>();
        panel.AnimatedSize = size;
        panel.TransitionDuration = 1f;
        var events = new List<string>();
        panel.OnPanelEnabled.AddListener(() => events.Add("enabled"));
        panel.OnPanelDisabled.AddListener(() => events.Add("disabled"));
        return (ui, panel, group, events);
    }

    private static Vector2 Size(PanelController panel) => panel.RectTransform!.Rect.Size;

    [Fact]
    public void A_height_panel_turned_off_keeps_its_width_and_turned_on_regains_its_height()
    {
        var (_, panel, group, events) = Panel();
        // Only the animated axis collapses, from (300, 200) to (300, 0). The panel has to remember
        // the 200, as the rectangle no longer holds it when the panel is turned on again.
        panel.EnablePanel(false, playTransition: false);
        Assert.Equal(new Vector2(300f, 0f), Size(panel));
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        panel.EnablePanel(true, playTransition: false);
        Assert.Equal(new Vector2(300f, 200f), Size(panel));
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        Assert.Equal(["disabled", "enabled"], events);
    }

    [Fact]
    public void Enabling_a_panel_that_is_already_on_raises_nothing()
    {
        var (_, panel, _, events) = Panel();
        // Called once with a transition and once without, since neither path may raise an event or
        // start moving when the state does not change.
        panel.EnablePanel(true);
        panel.EnablePanel(true, playTransition: false);
        Assert.Empty(events);
        Assert.False(panel.IsTransitioning);
    }

    [Theory]
    [InlineData(EasingType.EaseOutQuad)]
    [InlineData(EasingType.Linear)]
    [InlineData(EasingType.EaseInOutCubic)]
    public void A_transition_eases_size_and_opacity_over_its_duration(EasingType easing)
    {
        var (ui, panel, group, _) = Panel();
        panel.EasingTypeOnDisable = easing;
        panel.EnablePanel(false, playTransition: true);
        // The loop stops at nine because the tenth tick ends the transition and is checked on its
        // own. With Linear at k = 3, e is 0.3, so the height is 200 x 0.7 = 140 and the opacity
        // 0.7.
        for (var k = 1; k <= 9; k++)
        {
            ui.Tick();
            var e = Easing.Ease(easing, k / 10f);
            Assert.Equal(200f * (1f - e), Size(panel).Y, 0.01f);
            Assert.Equal(1f - e, group.Alpha, 1e-4f);
            Assert.Equal(300f, Size(panel).X);
        }

        // The pointer stays taken until the panel has gone.
        Assert.True(group.BlocksRaycasts);
        ui.Tick();
        Assert.Equal((0f, 0f, false), (Size(panel).Y, group.Alpha, group.BlocksRaycasts));
        Assert.False(panel.IsTransitioning);
    }

    [Fact]
    public void A_panel_hidden_mid_transition_ends_hidden_having_started_from_where_it_was()
    {
        var (ui, panel, group, events) = Panel();
        panel.EnablePanel(false, playTransition: false);
        panel.EnablePanel(true);
        ui.Tick(4);
        var shownPart = Size(panel).Y;
        var alpha = group.Alpha;
        // Turning back must carry on from the current size and opacity; a jump to the full 200
        // first would show as a flash.
        panel.EnablePanel(false);
        Assert.Equal(shownPart, Size(panel).Y, 0.01f);
        Assert.Equal(alpha, group.Alpha, 1e-4f);
        // Four of ten ticks would give 200 x 0.4 = 80 at an even pace, so a lower bound of 100
        // also requires the easing used for turning on to run ahead of linear.
        Assert.InRange(shownPart, 100f, 199f);

        // One tick more than the ten of a full transition, so rounding in the summed time cannot
        // leave it unfinished.
        ui.Tick(11);
        Assert.False(panel.IsOn);
        Assert.Equal((0f, 0f, false, false), (Size(panel).Y, group.Alpha, group.Interactable, group.BlocksRaycasts));
        // The interrupted turn-on still counts as an event, although its transition never reached
        // the end.
        Assert.Equal(["disabled", "enabled", "disabled"], events);
    }

    [Fact]
    public void Turned_on_it_takes_the_pointer_at_once_not_at_the_end()
    {
        var (ui, panel, group, _) = Panel();
        panel.EnablePanel(false, playTransition: false);
        panel.EnablePanel(true);
        // Read before any tick. This is the opposite of turning off, where raycasts stay blocked
        // until the last frame.
        Assert.Equal((true, true), (group.Interactable, group.BlocksRaycasts));
        ui.Tick(11);
        Assert.Equal((300f, 200f, 1f), (Size(panel).X, Size(panel).Y, group.Alpha));
    }

    [Fact]
    public void A_panel_switched_off_mid_transition_shows_its_state_when_switched_back_on()
    {
        var (ui, panel, group, events) = Panel();
        panel.EnablePanel(false);
        ui.Tick(3);
        // Switching the object off cuts the transition at 3 of 10 ticks. Back on, the panel must
        // stand at its end state, not at a part-way size.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal((0f, 0f), (Size(panel).Y, group.Alpha));
        // EnablePanel is called once, so the second "disabled" comes from switching the object off
        // and on.
        Assert.Equal(["disabled", "disabled"], events);
        Assert.False(panel.IsTransitioning);
    }

    [Theory]
    [InlineData(AnimatedSize.Width, 0f, 1f)]
    [InlineData(AnimatedSize.Height, 1f, 0f)]
    [InlineData(AnimatedSize.Both, 0f, 0f)]
    [InlineData(AnimatedSize.None, 1f, 1f)]
    public void A_scale_panel_collapses_the_scale_of_its_axes(AnimatedSize size, float x, float y)
    {
        var (_, panel, _, _) = Panel(size);
        panel.Transform.LocalScale = new Vector3(1f, 1f, 2f);
        panel.UseScale = true;
        // A second controller is added once the scale is (1, 1, 2), and the helper's is destroyed
        // so that only one drives the object. Z must stay at 2 throughout: Width, for example,
        // collapses to (0, 1, 2).
        var fresh = panel.SceneObject.AddComponent<PanelController>();
        fresh.UseScale = true;
        fresh.AnimatedSize = size;
        panel.Destroy();
        fresh.EnablePanel(false, playTransition: false);
        Assert.Equal(new Vector3(x, y, 2f), fresh.Transform.LocalScale);
        // In scale mode the rectangle keeps its size; only the scale changes.
        Assert.Equal(new Vector2(300f, 200f), Size(fresh));
        fresh.EnablePanel(true, playTransition: false);
        Assert.Equal(new Vector3(1f, 1f, 2f), fresh.Transform.LocalScale);
    }

    [Fact]
    public void With_a_layout_element_it_sizes_the_element_and_takes_it_out_of_layout_while_off()
    {
        var ui = new UiWorld();
        var column = ui.Rect("column", 300f, 600f);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var rect = ui.Rect("row", 300f, 80f, column.SceneObject);
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        // The sizes are set before the controller is added, and these are the values, 40 and 80,
        // that turning on must bring back.
        element.MinHeight = 40f;
        element.PreferredHeight = 80f;
        var panel = rect.SceneObject.AddComponent<PanelController>();

        panel.EnablePanel(false, playTransition: false);
        Assert.Equal((true, 0f, 0f), (element.IgnoreLayout, element.MinHeight, element.PreferredHeight));
        panel.EnablePanel(true, 0.5f);
        // The row rejoins the layout at the start of the transition, before any tick, so that the
        // column makes room while it grows. Half a second is five ticks; six leave one to spare.
        Assert.False(element.IgnoreLayout);
        ui.Tick(6);
        Assert.Equal((40f, 80f), (element.MinHeight, element.PreferredHeight));
    }

    [Fact]
    public void A_full_screen_panel_follows_a_resized_window()
    {
        var ui = new UiWorld();
        var rect = ui.Stretched("screen");
        rect.SceneObject.AddComponent<CanvasGroup>();
        var panel = rect.SceneObject.AddComponent<PanelController>();
        panel.AnimatedSize = AnimatedSize.Both;
        panel.EnablePanel(false);
        ui.Tick(6);
        // The window changes while the panel is off, so turning on must not bring back the size it
        // had before.
        ui.World.Screen.Resize(540, 960);
        panel.EnablePanel(true);
        ui.Tick(6);
        Assert.Equal(new Vector2(540f, 960f), rect.Rect.Size);
        // No tick follows this resize: a panel that is on has to remain stretched to its parent,
        // not hold a fixed size.
        ui.World.Screen.Resize(1280, 720);
        Assert.Equal(new Vector2(1280f, 720f), rect.Rect.Size);
    }

    [Fact]
    public void The_animator_parameter_follows_the_state()
    {
        var (_, panel, _, _) = Panel();
        var animator = panel.SceneObject.AddComponent<Animator>();
        // The default of true matches a panel that starts on. The parameter is read without
        // ticking, so it must change with the call and not when the transition ends.
        animator.AddParameter(new AnimatorParameter("isOn", AnimatorParameterType.Bool, DefaultBool: true));
        panel.Animator = animator;
        panel.EnablePanel(false);
        Assert.False(animator.GetBool("isOn"));
        panel.EnablePanel(true);
        Assert.True(animator.GetBool("isOn"));
    }
}
