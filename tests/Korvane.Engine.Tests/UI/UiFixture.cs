/*
 * Gives UI tests a small world they can click in. The fixture is itself the world's input source:
 * each pointer method records the new state, queues one InputFrame and ticks the world once, and
 * the world takes frames back through Poll. The helpers that add rectangles and components put
 * them under the canvas unless told otherwise.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

/// <summary>A world with an 800×600 screen, an overlay canvas at scale 1 and scripted pointer input.</summary>
public sealed class UiFixture : IInputSource
{
    private readonly Queue<InputFrame> _frames = new();
    /// <summary>
    /// Pointer and button state outlive a single frame, so MoveTo after Press is a drag and Release
    /// happens where the pointer last was.
    /// </summary>
    private Vector2 _pointer;
    private int _buttons;

    public UiFixture(int width = 800, int height = 600)
    {
        // The world comes before the canvas, whose scene object is created without naming a world.
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        World.InputSource = this;
        Canvas = new SceneObject("canvas").AddComponent<Canvas>();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.GetComponent<RectTransform>()!;

    public EventSystem AddEventSystem() => new SceneObject("events").AddComponent<EventSystem>();

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null); point anchors at the top-left by default.</summary>
    public static RectTransform Rect(
        SceneObject parent,
        string name,
        float x,
        float y,
        float width,
        float height)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var r = o.AddComponent<RectTransform>();
        // With both anchors and the pivot at zero, AnchoredPosition is the plain offset from the
        // parent's corner and SizeDelta is the full size, not a difference from the parent's.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(width, height);
        return r;
    }

    public RectTransform Rect(string name, float x, float y, float width, float height) => Rect(Canvas.SceneObject, name, x, y, width, height);

    public T Add<T>(string name, float x, float y, float width, float height, SceneObject? parent = null)
        where T : Component, new() => Rect(parent ?? Canvas.SceneObject, name, x, y, width, height).SceneObject.AddComponent<T>();

    public void Tick() => World.Tick(1f / 60f);

    public void MoveTo(float x, float y)
    {
        _pointer = new Vector2(x, y);
        Frame();
    }

    public void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _buttons = 1;
        Frame();
    }

    public void Release()
    {
        _buttons = 0;
        Frame();
    }

    public void Wheel(float steps)
    {
        // The wheel goes into this one frame and into no field, so later frames do not scroll
        // again.
        _frames.Enqueue(new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons, Wheel = steps });
        Tick();
    }

    /// <summary>Press, move in steps to the end point, release: one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            // Counting from 1 skips the start, which Press has already sent, and the last step
            // lands on the end point. The default of 4 steps makes six frames in all.
            var p = Vector2.Lerp(from, to, (float)i / steps);
            MoveTo(p.X, p.Y);
        }

        Release();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>
    /// With nothing queued, a plain Tick sees the last pointer and buttons held, not a missing
    /// frame.
    /// </summary>
    InputFrame? IInputSource.Poll() => _frames.Count > 0 ? _frames.Dequeue() : new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons };

    private void Frame()
    {
        _frames.Enqueue(new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons });
        Tick();
    }
}
