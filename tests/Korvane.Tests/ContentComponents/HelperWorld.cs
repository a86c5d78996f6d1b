using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.ContentComponents;

/// <summary>
/// A world ticked with frames of <see cref="Dt"/> (one fixed step each), a main camera at
/// (0, 0, −5) looking along +Z, keys and a pointer a test holds down, and objects made active.
/// </summary>
internal sealed class HelperWorld : IInputSource
{
    public const float Dt = 0.02f;

    private readonly HashSet<Key> _keys = [];
    private Vector2 _pointer;
    private int _buttons;

    public HelperWorld(Application? application = null)
    {
        World = new World(new WorldOptions { Application = application });
        World.Time.FixedDelta = Dt;
        World.InputSource = this;
        Camera = new SceneObject("Main Camera", World).AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.Transform.Position = new Vector3(0, 0, -5);
    }

    public World World { get; }

    public Camera Camera { get; }

    public SceneObject Make(string name, SceneObject? parent = null, Vector3? at = null)
    {
        var o = new SceneObject(name, World);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        o.Transform.LocalPosition = at ?? Vector3.Zero;
        return o;
    }

    /// <summary>An inactive object (so that a component's settings are in place before it wakes).</summary>
    public SceneObject MakeInactive(string name, SceneObject? parent = null)
    {
        var o = Make(name, parent);
        o.SetActive(false);
        return o;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Dt);
        }
    }

    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds / Dt));

    public void Hold(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    /// <summary>A key pressed for one frame.</summary>
    public void Press(Key key)
    {
        Hold(key);
        Tick();
        Release(key);
    }

    /// <summary>A click at a screen point: pressed for one frame, released on the next.</summary>
    public void Click(Vector2 at)
    {
        _pointer = at;
        _buttons = 1;
        Tick();
        _buttons = 0;
        Tick();
    }

    public Vector2 ScreenCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    InputFrame? IInputSource.Poll()
    {
        var frame = new InputFrame { PointerPosition = _pointer, PointerButtons = _buttons };
        frame.KeysHeld.UnionWith(_keys);
        return frame;
    }
}
