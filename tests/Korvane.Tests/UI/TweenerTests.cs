/*
 * Tests BaseTweener, which moves a value over time along an easing curve, and the components built
 * on it that pass the value to a canvas group, image, light, material or rectangle. Tweener
 * creates one in a UiWorld and records four of its events in order. Timed tests step the world
 * with ui.Tick, a tenth of a second per frame; the others use SetValue or a zero duration, which
 * act at once. The later tests also rely on a new tweener applying its start value as soon as it
 * is added.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class TweenerTests
{
    /// <summary>
    /// The listeners come after AddComponent, so events raised while the component is being created
    /// are not in the list. Value changes aren't recorded here either.
    /// </summary>
    private static (UiWorld Ui, BaseTweener Tweener, List<string> Events) Tweener(EasingType easing = EasingType.Linear)
    {
        var ui = new UiWorld();
        var tweener = new SceneObject("tweener", ui.World).AddComponent<BaseTweener>();
        tweener.EasingType = easing;
        var events = new List<string>();
        tweener.OnTweenStarted.AddListener(() => events.Add("started"));
        tweener.OnTweenComplete.AddListener(() => events.Add("complete"));
        tweener.OnStartValueReached.AddListener(() => events.Add("start reached"));
        tweener.OnEndValueReached.AddListener(() => events.Add("end reached"));
        return (ui, tweener, events);
    }

    [Theory]
    [InlineData(EasingType.Linear)]
    [InlineData(EasingType.EaseOutQuad)]
    [InlineData(EasingType.EaseInCubic)]
    [InlineData(EasingType.EaseInOutSine)]
    [InlineData(EasingType.EaseOutBounce)]
    public void A_tween_follows_its_curve_frame_by_frame(EasingType easing)
    {
        // Started before the first frame, so that frame k is k tenths of the way.
        var (ui, tweener, events) = Tweener(easing);
        tweener.StartValue = 2f;
        tweener.EndValue = 6f;
        // Sets the value directly, which raises the first "start reached" in the expected list.
        tweener.SetValue(2f);
        tweener.TweenTo(6f, 1f);
        Assert.Equal(2f, tweener.CurrentValue);
        for (var k = 1; k <= 9; k++)
        {
            ui.Tick();
            // The curve gives the fraction of the distance of 4 from 2. For the linear curve at k
            // = 5 that is 2 + 4 x 0.5 = 4.
            Assert.Equal(2f + (4f * Easing.Ease(easing, k / 10f)), tweener.CurrentValue, 1e-3f);
        }

        // With these, eleven ticks have passed, which takes the tween beyond its 1 second. The end
        // value is reported twice before complete, so a listener for it must cope with a repeat.
        ui.Tick(2);
        Assert.Equal(6f, tweener.CurrentValue);
        // The first step runs at once: no time has passed yet, so it sets the start value again.
        Assert.Equal(["start reached", "started", "start reached", "end reached", "end reached", "complete"], events);
        Assert.False(tweener.IsTweening);
    }

    [Fact]
    public void A_tween_of_no_duration_sets_the_value_at_once_and_completes()
    {
        var (_, tweener, events) = Tweener();
        events.Clear();
        // A zero duration skips the started event. Neither "reached" event fires, because 0.5 is
        // neither the start nor the end value.
        tweener.TweenTo(0.5f, 0f);
        Assert.Equal(0.5f, tweener.CurrentValue);
        Assert.Equal(["complete"], events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_jumps_to_the_start_value_on_creation_or_with_reset_on_every_enabling(bool resetOnEnable)
    {
        var world = new World();
        var o = new SceneObject("tweener", world);
        // The object is inactive while the tweener is set up, so ResetOnEnable, StartValue and the
        // listener are in place before the first enabling. That enabling gives 0.25 in both cases;
        // the second gives it again with the reset, and otherwise leaves 0.75.
        o.SetActive(false);
        var tweener = o.AddComponent<BaseTweener>();
        tweener.ResetOnEnable = resetOnEnable;
        tweener.StartValue = 0.25f;
        var values = new List<float>();
        tweener.OnValueChanged.AddListener(values.Add);
        o.SetActive(true);
        tweener.SetValue(0.75f);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(resetOnEnable ? [0.25f, 0.75f, 0.25f] : [0.25f, 0.75f], values);
    }

    [Fact]
    public void A_newer_tween_supersedes_the_running_one_which_ends_silently()
    {
        var (ui, tweener, events) = Tweener();
        events.Clear();
        tweener.TweenTo(1f, 1f);
        ui.Tick(3);
        var halfway = tweener.CurrentValue;
        // The new tween has the same target but starts from about 0.3 and takes 2 seconds. Thirty
        // ticks are enough for both to have ended, so the single complete shows that the replaced
        // one raised none.
        tweener.TweenTo(1f, 2f);
        ui.Tick(30);
        Assert.Equal(1f, tweener.CurrentValue);
        Assert.Equal(2, events.Count(e => e == "started"));
        Assert.Equal("complete", Assert.Single(events, e => e == "complete"));
        Assert.Equal("complete", events[^1]);
        Assert.InRange(halfway, 0.2f, 0.4f);
    }

    /// <summary>
    /// These curves leave the range from 0 to 1 on their way, EaseInBack below and EaseOutBack
    /// above. The tweener holds the value between the ends, so alphas and similar targets stay in
    /// range.
    /// </summary>
    [Theory]
    [InlineData(EasingType.EaseOutBack)]
    [InlineData(EasingType.EaseOutElastic)]
    [InlineData(EasingType.EaseInBack)]
    public void Overshooting_curves_stay_between_the_ends(EasingType easing)
    {
        var (ui, tweener, _) = Tweener(easing);
        var seen = new List<float>();
        tweener.OnValueChanged.AddListener(seen.Add);
        tweener.TweenTo(1f, 1f);
        ui.Tick(12);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(1f, tweener.CurrentValue);
    }

    [Fact]
    public void A_group_tweener_at_0_lets_the_pointer_through_and_at_any_other_value_takes_it()
    {
        var ui = new UiWorld();
        var o = ui.Rect("panel", 10f, 10f).SceneObject;
        var group = o.AddComponent<CanvasGroup>();
        var tweener = o.AddComponent<CanvasGroupTweener>();
        // The target is found on the tweener's own object. The start value 0 is applied on adding,
        // which hides the group and turns off its input; 0.4 is enough to turn it back on.
        Assert.Same(group, tweener.Target);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        tweener.SetValue(0.4f);
        Assert.Equal((0.4f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void A_graphic_tweener_keeps_the_colour_and_draws_only_above_0()
    {
        var ui = new UiWorld();
        var image = ui.Rect("image", 10f, 10f).SceneObject.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var tweener = image.SceneObject.AddComponent<ImageTweener>();
        // At 0 the image is disabled, not just transparent. Above 0 it is enabled, and the value
        // goes into alpha while red, green and blue stay as they were.
        Assert.False(image.Enabled);
        tweener.SetValue(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_light_tweener_drives_the_intensity_and_switches_the_light()
    {
        var world = new World();
        var light = new SceneObject("lamp", world).AddComponent<Light>();
        var tweener = light.SceneObject.AddComponent<LightTweener>();
        Assert.False(light.Enabled);
        // The value is used as the intensity itself, so it may go above 1.
        tweener.TweenTo(2.5f, 0f);
        Assert.Equal(2.5f, light.Intensity);
        Assert.True(light.Enabled);
    }

    [Fact]
    public void A_material_tweener_drives_the_property_on_its_renderers_own_copies_only()
    {
        var world = new World();
        var shared = new Material("glow");
        shared.SetFloat("_Glow", 0.2f);
        var plain = new Material("plain");
        var root = new SceneObject("model", world);
        // Two renderers share the glow material, and the root has a second one without the
        // property. That tells apart three things: which materials are picked, whether children
        // are included, and whether the shared material is touched.
        root.AddComponent<MeshRenderer>().SharedMaterials = [shared, plain];
        var child = new SceneObject("part", world);
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var tweener = root.AddComponent<MaterialTweener>();
        tweener.PropertyName = "_Glow";

        tweener.SetValue(0.9f);
        tweener.EnableKeyword("GLOW_ON");

        // One copy for the root and one for the child. The plain material lacks _Glow and is left
        // out, and the shared one keeps 0.2, so other users of it don't change.
        Assert.Equal(2, tweener.Materials.Count);
        Assert.All(tweener.Materials, m => Assert.Equal((0.9f, true), (m.GetFloat("_Glow"), m.IsKeywordEnabled("GLOW_ON"))));
        Assert.Equal(0.2f, shared.GetFloat("_Glow"));
        Assert.False(plain.HasFloat("_Glow"));
    }

    [Fact]
    public void A_rectangle_tweener_scales_the_margins_it_had()
    {
        var ui = new UiWorld();
        var rect = ui.Stretched("inset");
        // The margins must be set before the tweener is added, because it takes them as its full
        // size and then applies the start value 0, which brings the offsets to zero. At 0.5 they
        // return by half: 20 becomes 10 and -40 becomes -20.
        rect.OffsetMin = new Vector2(20f, 10f);
        rect.OffsetMax = new Vector2(-40f, -30f);
        var tweener = rect.SceneObject.AddComponent<RectTransformTweener>();
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
        tweener.SetValue(0.5f);
        Assert.Equal((new Vector2(10f, 5f), new Vector2(-20f, -15f)), (rect.OffsetMin, rect.OffsetMax));
    }
}
