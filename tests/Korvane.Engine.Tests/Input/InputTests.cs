using System.Numerics;

namespace Korvane.Engine.Tests.Input;

public class InputTests
{
    private sealed class Script : IInputSource
    {
        public Queue<InputFrame> Frames { get; } = new();

        public InputFrame? Poll() => Frames.Count > 0 ? Frames.Dequeue() : null;
    }

    private static (World World, Script Script) Setup()
    {
        var world = new World();
        var script = new Script();
        world.InputSource = script;
        return (world, script);
    }

    private static InputFrame Frame(Vector2 pointer, int buttons = 0, float pinch = 0f, params Key[] keys)
    {
        var f = new InputFrame { PointerPosition = pointer, PointerButtons = buttons, PinchDelta = pinch };
        f.KeysHeld.UnionWith(keys);
        return f;
    }

    [Fact]
    public void Keys_are_pressed_held_and_released_once_each()
    {
        var (world, script) = Setup();
        script.Frames.Enqueue(Frame(Vector2.Zero, keys: Key.Escape));
        script.Frames.Enqueue(Frame(Vector2.Zero, keys: Key.Escape));
        script.Frames.Enqueue(Frame(Vector2.Zero));
        var input = world.Input;

        world.Tick(0.1f);
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKey(Key.Escape));
        world.Tick(0.1f);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        world.Tick(0.1f);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_held_left_button_is_finger_zero_through_its_phases()
    {
        var (world, script) = Setup();
        script.Frames.Enqueue(Frame(new Vector2(10, 10), buttons: 1));
        script.Frames.Enqueue(Frame(new Vector2(10, 10), buttons: 1));
        script.Frames.Enqueue(Frame(new Vector2(15, 12), buttons: 1));
        script.Frames.Enqueue(Frame(new Vector2(15, 12)));
        script.Frames.Enqueue(Frame(new Vector2(15, 12)));
        var phases = new List<TouchPhase>();
        for (var i = 0; i < 5; i++)
        {
            world.Tick(0.1f);
            phases.AddRange(world.Input.Touches.Select(t => t.Phase));
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.True(world.Input.GetPointerButton(0) is false);
    }

    [Fact]
    public void A_pinch_becomes_two_touches_spreading_about_the_pointer()
    {
        var (world, script) = Setup();
        var centre = new Vector2(400, 300);
        script.Frames.Enqueue(Frame(centre, pinch: 10));
        script.Frames.Enqueue(Frame(centre, pinch: 20));
        script.Frames.Enqueue(Frame(centre));

        world.Tick(0.1f);
        Assert.Equal(2, world.Input.TouchCount);
        Assert.All(world.Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        var before = Vector2.Distance(world.Input.GetTouch(0).Position, world.Input.GetTouch(1).Position);
        Assert.Equal(centre, (world.Input.GetTouch(0).Position + world.Input.GetTouch(1).Position) / 2);

        world.Tick(0.1f);
        var after = Vector2.Distance(world.Input.GetTouch(0).Position, world.Input.GetTouch(1).Position);
        Assert.Equal(before + 20, after, 3);
        Assert.All(world.Input.Touches, t => Assert.Equal(TouchPhase.Moved, t.Phase));

        world.Tick(0.1f);
        Assert.All(world.Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        world.Tick(0.1f);
        Assert.Equal(0, world.Input.TouchCount);
    }

    [Fact]
    public void A_pinch_that_pauses_keeps_both_fingers_down_without_a_pointer_touch()
    {
        var (world, script) = Setup();
        var centre = new Vector2(400, 300);
        script.Frames.Enqueue(Frame(centre, buttons: 1, pinch: 10));
        var paused = Frame(centre, buttons: 1);
        paused.Pinching = true;
        script.Frames.Enqueue(paused);

        world.Tick(0.1f);
        world.Tick(0.1f);

        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], world.Input.Touches.Select(t => t.Phase));
        Assert.DoesNotContain(world.Input.Touches, t => t.FingerId == 0);
    }

    [Fact]
    public void Pointer_over_interface_comes_from_the_hook()
    {
        var (world, _) = Setup();
        Assert.False(world.Input.IsPointerOverUi);
        world.Input.PointerOverUi = () => true;
        Assert.True(world.Input.IsPointerOverUi);
    }
}
