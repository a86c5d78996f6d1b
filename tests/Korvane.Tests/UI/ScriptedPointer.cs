using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.UI;

/// <summary>Pointer input for a world, one frame per step.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly World world;
    private readonly Queue<InputFrame> frames = new();
    private Vector2 pointer;
    private int buttons;

    public ScriptedPointer(World world)
    {
        this.world = world;
        world.InputSource = this;
    }

    public void Press(Vector2 at)
    {
        pointer = at;
        buttons = 1;
        Frame();
    }

    public void MoveTo(Vector2 at)
    {
        pointer = at;
        Frame();
    }

    public void Release()
    {
        buttons = 0;
        Frame();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }

        Release();
    }

    public void Wheel(float steps)
    {
        frames.Enqueue(new InputFrame { PointerPosition = pointer, PointerButtons = buttons, Wheel = steps });
        world.Tick(UiWorld.Dt);
    }

    InputFrame? IInputSource.Poll() => frames.Count > 0 ? frames.Dequeue() : new InputFrame { PointerPosition = pointer, PointerButtons = buttons };

    private void Frame()
    {
        frames.Enqueue(new InputFrame { PointerPosition = pointer, PointerButtons = buttons });
        world.Tick(UiWorld.Dt);
    }
}
