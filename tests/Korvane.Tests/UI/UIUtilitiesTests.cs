/*
 * Checks the return values and visible effects of UIUtilities.EnableUI and ToggleUI on a panel, on
 * a plain object and on null. Both answer whether the object is shown after the call, so hiding
 * gives false. A panel fades through its CanvasGroup, while an object without a panel is simply
 * switched active or inactive. The fade tests advance time with UiWorld ticks of 0.1 s, so the
 * half-second transition set by the helper takes five ticks.
 */
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class UIUtilitiesTests
{
    private static (UiWorld Ui, PanelController Panel, CanvasGroup Group) Panel()
    {
        var ui = new UiWorld();
        var rect = ui.Rect("panel", 200f, 100f);
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var panel = rect.SceneObject.AddComponent<PanelController>();
        panel.AnimatedSize = AnimatedSize.None;
        panel.TransitionDuration = 0.5f;
        return (ui, panel, group);
    }

    [Fact]
    public void Nothing_to_show_answers_false()
    {
        Assert.False(UIUtilities.EnableUI(null, true, immediate: false));
        Assert.False(UIUtilities.ToggleUI(null, immediate: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_hides_at_once_when_immediate_and_eased_otherwise(bool immediate)
    {
        var (ui, panel, group) = Panel();
        Assert.False(UIUtilities.EnableUI(panel.SceneObject, false, immediate));
        Assert.Equal(immediate ? 0f : 1f, group.Alpha);
        Assert.Equal(!immediate, panel.IsTransitioning);

        ui.Tick();
        // One tick is 0.1 s of 0.5 s, so progress is 0.2; ease-out quad gives 1 - 0.8² = 0.36 and
        // alpha is 0.64.
        Assert.Equal(immediate ? 0f : 1f - Easing.Ease(EasingType.EaseOutQuad, 0.2f), group.Alpha, 1e-4f);
        ui.Tick(5);
        // Hiding leaves the scene object active; the panel is only off and transparent.
        Assert.Equal((0f, false, true), (group.Alpha, panel.IsOn, panel.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Showing_a_panel_switched_off_by_hand_switches_it_back_on()
    {
        var (_, panel, group) = Panel();
        UIUtilities.EnableUI(panel.SceneObject, false, immediate: true);
        // The object now differs from what hiding leaves behind, so showing has to reactivate it
        // as well as turn the panel on.
        panel.SceneObject.SetActive(false);
        Assert.True(UIUtilities.EnableUI(panel.SceneObject, true, immediate: true));
        Assert.Equal((true, true, 1f), (panel.SceneObject.ActiveSelf, panel.IsOn, group.Alpha));
    }

    [Fact]
    public void Without_a_panel_the_object_is_switched()
    {
        var ui = new UiWorld();
        var o = ui.Rect("plain", 10f, 10f).SceneObject;
        Assert.False(UIUtilities.EnableUI(o, false, immediate: false));
        Assert.False(o.ActiveSelf);
        Assert.True(UIUtilities.ToggleUI(o, immediate: false));
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Toggling_a_panel_flips_its_state_and_answers_the_new_one()
    {
        var (ui, panel, group) = Panel();
        Assert.False(UIUtilities.ToggleUI(panel.SceneObject, immediate: false));
        ui.Tick(6);
        Assert.Equal(0f, group.Alpha);
        Assert.True(UIUtilities.ToggleUI(panel.SceneObject, immediate: true));
        Assert.Equal(1f, group.Alpha);
    }
}
