/*
 * Checks how the event system turns pointer, touch and wheel input into events on interface
 * elements. UiFixture moves the pointer and runs the frames, and Recorder components write what
 * reaches them into a shared log as "name:event", so most tests compare that log with an expected
 * sequence. FingerSource replaces the input source to feed touches frame by frame, and OverUiProbe
 * samples the input state during its own update. The tests also cover who receives an event, when
 * a drag takes the place of a click, and what blocks or survives a press.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The target covers x 100 to 300 and y 100 to 200, which leaves room to move 40 pixels from
    /// (150, 150) without leaving it.
    /// </summary>
    private static (UiFixture Ui, List<string> Log, Recorder Target) Setup()
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var target = ui.Add<Image>("target", 100, 100, 200, 100).SceneObject.AddComponent<Recorder>();
        var log = new List<string>();
        target.Log = log;
        return (ui, log, target);
    }

    /// <summary>
    /// The moves are offsets from the press point. A drag starts at exactly 10 pixels, so 9 still
    /// clicks and 10 does not. Coming back to 0 after 40 does not restore the click, since the drag
    /// has already begun.
    /// </summary>
    [Theory]
    [InlineData(new float[0], true)]
    [InlineData(new[] { 9f }, true)]
    [InlineData(new[] { 10f }, false)]
    [InlineData(new[] { 40f }, false)]
    [InlineData(new[] { 40f, 0f }, false)]
    [InlineData(new[] { 3f, 6f, 9f }, true)]
    public void A_click_needs_a_release_on_the_same_object_without_a_drag_beyond_the_threshold(float[] moves, bool clicked)
    {
        var (ui, log, _) = Setup();
        ui.Press(150, 150);
        foreach (var dx in moves)
        {
            ui.MoveTo(150 + dx, 150);
        }

        ui.Release();

        Assert.Equal(clicked, log.Contains("target:click"));
        Assert.Contains("target:up", log);
    }

    [Fact]
    public void A_release_elsewhere_does_not_click()
    {
        var (ui, log, _) = Setup();
        ui.Add<Image>("other", 400, 100, 100, 100);
        ui.Press(150, 150);
        ui.Release();
        ui.Press(150, 150);
        ui.MoveTo(450, 150);
        ui.MoveTo(450, 150);
        // Clearing the log drops the complete click made first as well as the start of the drag,
        // so only what the release itself sends is compared.
        log.Clear();
        ui.Release();

        Assert.Equal(["target:up", "target:end"], log);
    }

    [Fact]
    public void Events_come_in_order_through_a_press_drag_and_release()
    {
        var (ui, log, _) = Setup();
        ui.MoveTo(150, 150);
        ui.Press(150, 150);
        ui.MoveTo(170, 150);
        ui.MoveTo(170, 150);
        ui.MoveTo(180, 150);
        ui.Release();
        ui.MoveTo(600, 500);

        // Three moves give one begin and two drags. On release, up comes before the end of the
        // drag, and the exit waits until the pointer leaves.
        Assert.Equal(["target:enter", "target:down", "target:begin", "target:drag", "target:drag", "target:up", "target:end", "target:exit"], log);
    }

    [Fact]
    public void Events_reach_the_nearest_ancestor_that_handles_them_and_enter_stays_while_inside()
    {
        var (ui, log, target) = Setup();
        var label = ui.Add<Text>("label", 10, 10, 50, 50, target.SceneObject);
        var sibling = ui.Add<Image>("sibling", 100, 300, 50, 50).SceneObject.AddComponent<Recorder>();
        sibling.Log = log;

        ui.MoveTo(120, 120);
        // The pointer records the label it actually hit, although the enter event went to the
        // label's parent because the label has no handler.
        Assert.Same(label.SceneObject, EventSystem.Current!.GetPointer(0)!.PointerEnter);
        // This leaves the label but stays on the target, so the log must show no exit here and no
        // second enter when the click returns to the label.
        ui.MoveTo(200, 120);
        ui.Click(120, 120);
        ui.MoveTo(120, 320);

        Assert.Equal(["target:enter", "target:down", "target:up", "target:click", "target:exit", "sibling:enter"], log);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_where_an_element_takes_it()
    {
        var (ui, _, target) = Setup();
        ui.MoveTo(150, 150);
        Assert.True(ui.World.Input.IsPointerOverUi);
        Assert.True(EventSystem.Current!.IsPointerOverUi());

        ui.MoveTo(10, 10);
        Assert.False(ui.World.Input.IsPointerOverUi);

        target.GetComponent<Image>()!.RaycastTarget = false;
        ui.MoveTo(150, 150);
        Assert.False(ui.World.Input.IsPointerOverUi);

        EventSystem.Current!.Enabled = false;
        // Disabling the event system takes effect at once: PointerOverUi is withdrawn with no tick
        // in between.
        Assert.Null(ui.World.Input.PointerOverUi);
    }

    [Fact]
    public void Pointer_over_the_interface_is_right_for_components_updated_before_the_event_system()
    {
        var ui = new UiFixture();
        // The probe is created before the event system so that it updates first, and its Seen flag
        // can be set only in the frame of the press. The answer must therefore already be right
        // before the event system's own update.
        var probe = new SceneObject("probe").AddComponent<OverUiProbe>();
        ui.AddEventSystem();
        ui.Add<Image>("panel", 0, 0, 100, 100);

        ui.Press(50, 50);
        Assert.True(probe.Seen);
    }

    [Fact]
    public void A_button_in_a_group_that_is_not_interactable_neither_clicks_nor_lets_the_press_through()
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var behind = ui.Add<Image>("behind", 0, 0, 400, 400).SceneObject.AddComponent<Recorder>();
        behind.Log = [];
        var panel = ui.Rect("panel", 100, 100, 200, 200);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var button = ui.Add<Image>("button", 0, 0, 100, 50, panel.SceneObject).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 120);
        Assert.Equal(0, clicks);
        // The button still takes the press although it ignores it, so the object behind it hears
        // nothing.
        Assert.Empty(behind.Log);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        group.Interactable = true;
        // The button covers x 100 to 200 and y 100 to 150 on screen, so the same point that did
        // nothing now clicks.
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_list_from_one_of_its_buttons_scrolls_and_does_not_click()
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var scroll = ui.Add<Image>("view", 0, 0, 200, 200).SceneObject.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        scroll.Horizontal = false;
        var content = UiFixture.Rect(scroll.SceneObject, "content", 0, 0, 200, 600);
        scroll.Content = content;
        var button = ui.Add<Image>("button", 0, 0, 200, 50, content.SceneObject).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button does not handle drags, so the drag goes to the scroll view above it. Of the
        // 20 pixels the first 10 are used up by the threshold, and the content moves by the other
        // 10.
        ui.Drag(new Vector2(100, 25), new Vector2(100, 5));
        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began, without jumping by the threshold.
        Assert.Equal(-10, content.AnchoredPosition.Y, 3);
        // The button has moved up with the content to y -10 to 40, so the pointer at y = 5 is
        // still over it, but it is no longer pressed.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        ui.Click(100, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Fingers_press_on_their_own_and_pinch_fingers_press_nothing()
    {
        var ui = new UiFixture();
        ui.AddEventSystem();
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("left", 0f), ("right", 400f) })
        {
            ui.Add<Image>(name, x, 0, 100, 100).SceneObject.AddComponent<Recorder>().Log = log;
        }

        var source = new FingerSource();
        // The pointer is parked away from both images so that only the fingers can write to the
        // log.
        source.Next.PointerPosition = new Vector2(700, 500);
        ui.World.InputSource = source;
        source.Next.Touches[1] = new Vector2(50, 50);
        ui.Tick();
        // Touches do not carry over between polls, so a finger held down has to be set again for
        // every frame. The third tick sets none, which lifts both fingers.
        source.Next.Touches[1] = new Vector2(50, 50);
        source.Next.Touches[2] = new Vector2(450, 50);
        ui.Tick();
        ui.Tick();
        Assert.Equal(["left:enter", "left:down", "right:enter", "right:down", "left:up", "left:click", "left:exit", "right:up", "right:click", "right:exit"], log);

        // A pinch about the pointer puts its made-up fingers 100 pixels either side of it: over both.
        log.Clear();
        source.Next.PointerPosition = new Vector2(250, 50);
        source.Next.PinchDelta = 10;
        // Two ticks cover the frame with the pinch and the one after it, where PinchDelta is back
        // at its default.
        ui.Tick();
        ui.Tick();
        Assert.Empty(log);
    }

    [Fact]
    public void The_wheel_reaches_the_element_under_the_pointer()
    {
        var (ui, log, _) = Setup();
        ui.MoveTo(150, 150);
        ui.Wheel(-2);
        Assert.Equal(["target:enter", "target:scroll -2"], log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var (ui, log, target) = Setup();
        // It sits on the same object as the recorder, so both receive the same press. Its
        // exception must neither stop the recorder nor cancel the click that follows.
        target.SceneObject.AddComponent<Throwing>();
        using var capture = new LogCapture();

        ui.Click(150, 150);

        Assert.Contains("target:click", log);
        Assert.True(capture.Has(LogLevel.Error, "boom"));
    }

    private sealed class Throwing : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    private sealed class FingerSource : IInputSource
    {
        public InputFrame Next { get; private set; } = new();

        /// <summary>
        /// Hands over the prepared frame and starts a new one that keeps only the pointer position.
        /// Frames are not shared, so setting up Next does not change one already polled.
        /// </summary>
        public InputFrame? Poll()
        {
            var frame = Next;
            Next = new InputFrame { PointerPosition = frame.PointerPosition };
            return frame;
        }
    }

    public sealed class OverUiProbe : Component
    {
        public bool Seen { get; private set; }

        /// <summary>
        /// Both conditions must hold in the same update, and |= keeps the result once it has been
        /// true, so the test can read it after the press.
        /// </summary>
        protected internal override void Update() => Seen |= World.Input.GetPointerButtonDown(0) && World.Input.IsPointerOverUi;
    }
}
