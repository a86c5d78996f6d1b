/*
 * Feeds scripted pointer, wheel and key input to a world it registers itself with. Each action
 * updates the held position and buttons, queues an InputFrame and ticks the world by UiWorld.Dt,
 * so when the call returns the world has advanced and the result can be asserted.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.UI;

/// <summary>Pointer (and key) input for a world, one frame per step.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly World _world;
    private readonly Queue<InputFrame> _frames = new();
    private Vector2 _pointer;
    private int _buttons;

    public ScriptedPointer(World world)
    {
        _world = world;
        world.InputSource = this;
    }

    public void Press(Vector2 at)
    {
        _pointer = at;
        _buttons = 1;
        Frame();
    }

    public void MoveTo(Vector2 at)
    {
        _pointer = at;
        Frame();
    }

    public void Release()
    {
        _buttons = 0;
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
        // Starts at 1 because Press already covered the start. Four steps land at 0.25, 0.5, 0.75
        // and 1 of the way; the cast avoids integer division.
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }

        Release();
    }

    /// <summary>Holds a key down for one frame, then lets it go.</summary>
    public void PressKey(Key key)
    {
        var down = new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons };
        down.KeysHeld.Add(key);
        _frames.Enqueue(down);
        _world.Tick(UiWorld.Dt);
        // A second frame without the key, so the world sees it released.
        Frame();
    }

    public void Wheel(float steps)
    {
        _frames.Enqueue(new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons, Wheel = steps });
        _world.Tick(UiWorld.Dt);
    }

    /// <summary>
    /// With nothing queued, position and buttons persist, but keys and wheel don't.
    /// </summary>
    InputFrame? IInputSource.Poll() => _frames.Count > 0 ? _frames.Dequeue() : new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons };

    private void Frame()
    {
        _frames.Enqueue(new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons });
        _world.Tick(UiWorld.Dt);
    }
}
