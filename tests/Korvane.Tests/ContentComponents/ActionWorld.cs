using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Tests.Content;

namespace Korvane.Tests.ContentComponents;

/// <summary>
/// A world ticked with frames of <see cref="Dt"/> (fixed steps of the same length), a tree
/// "Robot" with the children "Arm" and "Goal", a main camera looking along +Z from (0, 0, -5), and
/// fingers a test puts on the screen. Machines come from manifest text with the system's actions.
/// </summary>
internal sealed class ActionWorld : IInputSource
{
    public const float Dt = 0.1f;

    private readonly Dictionary<int, Vector2> _fingers = [];
    private Vector2 _pointer;
    private int _buttons;

    public ActionWorld()
    {
        World = new World();
        World.Time.FixedDelta = Dt;
        World.InputSource = this;
        Camera = new SceneObject("Main Camera", World).AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.Transform.Position = new Vector3(0, 0, -5);
        Robot = new SceneObject("Robot", World);
        Arm = Child(Robot, "Arm");
        Goal = Child(Robot, "Goal");
    }

    public World World { get; }

    public Camera Camera { get; }

    public SceneObject Robot { get; }

    public SceneObject Arm { get; }

    public SceneObject Goal { get; }

    public SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, World);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>One machine "M" on the robot from the JSON of its states; its own variables, and the globals, as JSON arrays.</summary>
    public StateMachine Machine(string states, string variables = "[]", string globals = "[]", string on = "Robot") =>
        TestMachines.Add(Robot, $$"""[{"name": "M", "object": "{{on}}", "variables": {{variables}}, "states": {{states}}}]""", globals: globals)[0];

    /// <summary>A machine whose one state runs one action and goes to "Done" on the event "done" (or when every action has finished, with <paramref name="onFinished"/>).</summary>
    public StateMachine OneAction(string action, string variables = "[]", bool onFinished = false) =>
        Machine($$$"""[{"name": "Run", "actions": [{{{action}}}], "transitions": {"done": "Done"{{{(onFinished ? ", \"FINISHED\": \"Done\"" : string.Empty)}}}}}, {"name": "Done"}]""", variables);

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Dt);
        }
    }

    /// <summary>Fingers at these screen points from the next frame on (none: lifted).</summary>
    public void Fingers(params Vector2[] points)
    {
        _fingers.Clear();
        for (var i = 0; i < points.Length; i++)
        {
            _fingers[i + 1] = points[i];
        }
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
        foreach (var (id, p) in _fingers)
        {
            frame.Touches[id] = p;
        }

        return frame;
    }
}
