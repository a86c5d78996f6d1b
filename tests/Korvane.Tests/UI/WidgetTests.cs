/*
 * Drives the widgets through simulated frames and pointer input and checks the state they settle
 * in. The date picker tests share a helper that wires three wheels to one picker and ticks until
 * it is initialised; changing a wheel or the date then needs more ticks before the result is read.
 * The remaining tests build small scenes of their own for wheels, tap counting, value adapters,
 * selection marking, layout following, texture scrolling and animated fitting. UiWorld ticks are
 * 0.1 s each, which the timed expectations rely on.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// A fixed day keeps the starting selection and the last year on the wheel independent of the
    /// clock.
    /// </summary>
    private static readonly DateTime Today = new(2024, 5, 20, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The wheel is 240 high, which holds five items of 48, so the selected one sits at y = 120.
    /// </summary>
    private static WheelPicker Wheel(UiWorld ui, string name, float x)
    {
        var rect = ui.Rect(name, 120f, 240f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SceneObject.AddComponent<RectMask>();
        rect.SceneObject.AddComponent<Image>().Color = Color.Clear;
        return rect.SceneObject.AddComponent<WheelPicker>();
    }

    private static (UiWorld Ui, DatePicker Picker) Picker()
    {
        var ui = new UiWorld();
        var picker = new SceneObject("date", ui.World).AddComponent<DatePicker>();
        // The clock and all three wheels are assigned before the first tick, so initialisation
        // finds them in place.
        picker.Today = () => Today;
        picker.MonthPicker = Wheel(ui, "month", 0f);
        picker.DayPicker = Wheel(ui, "day", 130f);
        picker.YearPicker = Wheel(ui, "year", 260f);
        ui.Tick(10);
        Assert.True(picker.IsInitialized);
        return (ui, picker);
    }

    [Fact]
    public void The_date_picker_starts_on_today_with_every_month_day_and_year()
    {
        var (_, picker) = Picker();
        Assert.Equal(Today, picker.SelectedDate);
        Assert.Equal("January", picker.MonthItems[0].Label.Content);
        Assert.Equal(12, picker.MonthItems.Count);
        // May has 31 days, so every day item carries a label here; the year wheel ends at the year
        // of Today.
        Assert.Equal(31, picker.DayItems.Count);
        Assert.Equal(("1900", "2024"), (picker.YearItems[0].Name, picker.YearItems[^1].Name));
    }

    [Fact]
    public void Moving_from_the_31st_of_march_to_april_moves_the_day_wheel_to_the_30th()
    {
        var (ui, picker) = Picker();
        picker.SetDate(new DateTime(2001, 3, 31, 0, 0, 0, DateTimeKind.Unspecified));
        ui.Tick(5);
        Assert.Equal(new DateTime(2001, 3, 31, 0, 0, 0, DateTimeKind.Unspecified), picker.SelectedDate);

        // Wheel indexes start at zero, so 3 is April and day index 29 is the 30th.
        picker.MonthPicker!.ScrollTo(3, animated: true);
        ui.Tick(5);
        Assert.Equal(29, picker.DayPicker!.SelectedIndex);
        Assert.Equal(new DateTime(2001, 4, 30, 0, 0, 0, DateTimeKind.Unspecified), picker.SelectedDate);
        // Shorter months blank the surplus day labels instead of removing items, so an index keeps
        // meaning the same day.
        Assert.Equal(string.Empty, picker.DayItems[30].Label.Content);
        Assert.Equal("30", picker.DayItems[29].Label.Content);
    }

    /// <summary>
    /// Century years are leap years only when divisible by 400, which is why 2000 has 29 days and
    /// 1900 has 28.
    /// </summary>
    [Theory]
    [InlineData(2000, 29)]
    [InlineData(1900, 28)]
    [InlineData(2023, 28)]
    [InlineData(2024, 29)]
    public void February_has_the_days_of_the_chosen_year(int year, int days)
    {
        var (ui, picker) = Picker();
        // The first of the month exists in every February, so the day wheel needs no correction
        // and only the day count is tested.
        picker.SetDate(new DateTime(year, 2, 1, 0, 0, 0, DateTimeKind.Unspecified));
        ui.Tick(5);
        Assert.Equal(days, picker.NumberOfDays);
    }

    [Fact]
    public void A_saved_date_is_stored_in_iso_form_and_reads_back_as_the_birth_date()
    {
        var (ui, picker) = Picker();
        picker.SetDate(new DateTime(1987, 11, 5, 0, 0, 0, DateTimeKind.Unspecified));
        ui.Tick(5);
        // The key is the one BirthDate.Read looks up, so picker and reader have to agree on both
        // key and date format.
        Assert.True(picker.SaveDate(Initializable.BirthDateKey));
        var prefs = ui.World.Application.Preferences;
        Assert.Equal("1987-11-05", prefs.GetString(Initializable.BirthDateKey));
        Assert.Equal(new DateTime(1987, 11, 5, 0, 0, 0, DateTimeKind.Unspecified), BirthDate.Read(prefs, Today));
    }

    [Fact]
    public void Dragging_a_wheel_and_letting_go_settles_on_the_nearest_item()
    {
        var ui = new UiWorld();
        var wheel = Wheel(ui, "wheel", 0f);
        for (var i = 0; i < 10; i++)
        {
            wheel.AddItem("item" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var picked = new List<string>();
        wheel.OnItemSelected.AddListener(item => picked.Add(item.Name));
        var input = new ScriptedPointer(ui.World);
        DefaultControls.CreateEventSystem(ui.World);
        // Up by two and a bit items, slowly enough not to fling.
        input.Drag(new Vector2(60f, 200f), new Vector2(60f, 200f - (2.2f * 48f)), steps: 30);
        // The drag covers 2.2 × 48 = 105.6 units, leaving the wheel at about 2.2; these ticks let
        // it settle back to 2.
        ui.Tick(10);
        // Items passed on the way are not reported; the listener hears only the one the wheel
        // settles on.
        Assert.Equal(["item2"], picked);
        // The position must be exactly 2, with no remainder left over from the easing.
        Assert.Equal(2f, wheel.Position);
        Assert.Equal(Color.Black, wheel.Items[2].Label.Color);
    }

    [Fact]
    public void The_mouse_wheel_turns_a_wheel_by_one_item_and_a_click_brings_the_clicked_item_to_the_middle()
    {
        var ui = new UiWorld();
        var wheel = Wheel(ui, "wheel", 0f);
        for (var i = 0; i < 10; i++)
        {
            wheel.AddItem("item" + i, "label");
        }

        DefaultControls.CreateEventSystem(ui.World);
        var input = new ScriptedPointer(ui.World);
        // Jumping without animation gives a known start of 5, so one notch of the mouse wheel in
        // the positive direction leads to 4.
        wheel.ScrollTo(5, animated: false);
        input.MoveTo(new Vector2(60f, 120f));
        input.Wheel(1f);
        ui.Tick(5);
        Assert.Equal(4, wheel.SelectedIndex);

        // Two items below the middle (the wheel is 240 high, its items 48).
        input.Click(new Vector2(60f, 120f + 96f));
        // A click 96 units below the middle is 96 / 48 = 2 items further on, so the selection goes
        // from 4 to 6.
        ui.Tick(5);
        Assert.Equal(6, wheel.SelectedIndex);
        Assert.Equal(6f, wheel.Position);
    }

    [Fact]
    public void A_tap_counter_fires_on_the_tenth_tap_only()
    {
        var ui = new UiWorld();
        var counter = ui.Rect("counter", 50f, 50f).SceneObject.AddComponent<TapCounter>();
        var hits = 0;
        counter.OnCounterHit.AddListener(() => hits++);
        for (var i = 0; i < 9; i++)
        {
            // The handler does not need event data, so null is enough for a tap.
            counter.OnPointerClick(null!);
        }

        Assert.Equal(0, hits);
        // Submit counts as a tap, making this the tenth, and shows the pressed state for a short
        // while.
        counter.Submit();
        Assert.Equal(SelectionState.Pressed, counter.CurrentState);
        counter.OnPointerClick(null!);
        // The eleventh tap still raises the count but does not fire the event again.
        Assert.Equal((1, 11), (hits, counter.CurrentTapCount));
        ui.Tick(2);
        Assert.Equal(SelectionState.Normal, counter.CurrentState);

        // A counter that is not interactable ignores Submit, so the count stays at 11.
        counter.Interactable = false;
        counter.Submit();
        Assert.Equal(11, counter.CurrentTapCount);
    }

    [Fact]
    public void Value_adapters_turn_one_event_into_another()
    {
        var world = new World();
        var o = new SceneObject("adapters", world);
        // One shared list records all the adapters, so the final check covers the order of events
        // as well as their values.
        var seen = new List<string>();
        var inverter = o.AddComponent<BoolInverter>();
        inverter.OnBoolInverted.AddListener(v => seen.Add("inverted " + v));
        var mask = o.AddComponent<BoolMask>();
        mask.OnBoolTrue.AddListener(() => seen.Add("true"));
        mask.OnBoolFalse.AddListener(() => seen.Add("false"));
        var multiplier = o.AddComponent<ValueMultiplier>();
        multiplier.Multiplier = 2.5f;
        multiplier.OnValueMultiplied.AddListener(v => seen.Add("multiplied " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var toText = o.AddComponent<ValueToString>();
        toText.PrependWith = "$";
        toText.AppendWidth = " total";
        toText.OnValueConverted.AddListener(seen.Add);

        inverter.InvertBool(true);
        mask.MaskBool(false);
        mask.MaskBool(true);
        multiplier.MultiplyValue(4f);
        toText.ConvertValueToString(1234.5f);

        // 4 × 2.5 gives 10, and the number is converted with a thousands separator and two
        // decimals between the prefix and suffix.
        Assert.Equal(["inverted False", "false", "true", "multiplied 10", "$1,234.50 total"], seen);
    }

    [Fact]
    public void The_selected_item_is_marked_by_its_first_text()
    {
        var ui = new UiWorld();
        var switcher = new SceneObject("tabs", ui.World).AddComponent<SwitchFontStyle>();
        var a = ui.Rect("a", 10f, 10f).SceneObject;
        var aText = ui.Rect("label", 10f, 10f, a).SceneObject.AddComponent<Text>();
        var b = ui.Rect("b", 10f, 10f).SceneObject;
        var bText = ui.Rect("label", 10f, 10f, b).SceneObject.AddComponent<Text>();
        switcher.OnSelected(a);
        switcher.OnSelected(b);
        // Selecting b also restores a to normal grey, so the switcher has to remember the previous
        // selection.
        Assert.Equal((FontStyle.Normal, new Color(0.5f, 0.5f, 0.5f, 1f)), (aText.FontStyle, aText.Color));
        Assert.Equal((FontStyle.Bold, new Color(0.75f, 0f, 0f, 1f)), (bText.FontStyle, bText.Color));
    }

    [Fact]
    public void A_rectangle_size_change_is_announced_and_width_to_height_follows_its_parent()
    {
        var ui = new UiWorld();
        var parent = ui.Rect("parent", 200f, 100f);
        var child = ui.Rect("child", 10f, 10f, parent.SceneObject);
        child.SceneObject.AddComponent<WidthToHeight>();
        var trigger = child.SceneObject.AddComponent<UIEventTrigger>();
        var changes = 0;
        trigger.OnRectTransformDimensionsChange.AddListener(() => changes++);
        ui.Tick(2);
        // The child takes the parent's height as its width and the parent's width as its height,
        // so 200 × 100 becomes 100 × 200.
        Assert.Equal(new Vector2(100f, 200f), child.Rect.Size);
        // The sizing done in these first ticks is not announced; the later parent change is, and
        // once only.
        Assert.Equal(0, changes);
        parent.SizeDelta = new Vector2(300f, 100f);
        ui.Tick();
        Assert.Equal(new Vector2(100f, 300f), child.Rect.Size);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_texture_scroller_wraps_its_offset()
    {
        var world = new World();
        var material = new Material("water");
        var scroller = new SceneObject("water", world).AddComponent<TextureScroller>();
        scroller.Material = material;
        scroller.ScrollSpeed = new Vector2(3f, -3f);
        world.Tick(0.25f);
        world.Tick(0.25f);
        // After 0.5 s the raw offset is (1.5, -1.5). Wrapping drops the whole part and keeps the
        // sign, so the negative axis ends at -0.5, not 0.5.
        Assert.Equal(new Vector2(0.5f, -0.5f), scroller.ScrollPos);
        // The material vector holds the tiling in its first two components and the offset in the
        // last two.
        Assert.Equal(new Vector4(1f, 1f, 0.5f, -0.5f), material.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void An_animated_fitter_glides_to_its_content_size()
    {
        var ui = new UiWorld();
        var rect = ui.Rect("box", 100f, 40f);
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 140f;
        var fitter = rect.SceneObject.AddComponent<AnimatedContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Tick();
        // The first 0.1 s tick covers half of the 100 unit gap between 40 and 140, giving 90.
        Assert.Equal(40f + (100f * 0.5f), rect.Rect.Height, 1e-3f);
        // Forcing a layout pass moves no time forward, so it must not advance the glide.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(90f, rect.Rect.Height, 1e-3f);
        Assert.True(fitter.IsAnimating);
        ui.Tick(30);
        // The glide has to end exactly on the target, and the width stays at 100 because only the
        // vertical fit is set.
        Assert.Equal(140f, rect.Rect.Height);
        Assert.Equal(100f, rect.Rect.Width);
    }
}
