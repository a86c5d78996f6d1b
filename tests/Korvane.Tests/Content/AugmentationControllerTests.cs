/*
 * Checks the operations that data and scripts perform on objects inside content, mostly by sending
 * the content object a method name and one text, sometimes by calling the controller directly. The
 * text is either a JSON array or a plain comma-separated list, and the number of its parts decides
 * what is addressed. The constructor builds a small tree, Content with Cube and Cube with Lid,
 * plus a main camera; a test adds the components it needs and one controller. Effects are read
 * back from transforms, animators, sounds, particles and machine variables, and refusals from the
 * captured log.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Tests.Content;

/// <summary>The operations on the objects inside content, in their command forms (one text) and context forms.</summary>
public sealed class AugmentationControllerTests
{
    /// <summary>
    /// Length of one tick in seconds, so a test that waits one second runs ten ticks.
    /// </summary>
    private const float Dt = 0.1f;

    private readonly World _world = new();
    private readonly SceneObject _content;
    private readonly SceneObject _cube;
    private readonly Camera _camera;

    /// <summary>
    /// Runs before each test case. Lid sits two levels below Content, which gives the tests a
    /// nested target for paths such as "Cube/Lid". Content stays at the origin, so local and world
    /// positions of Cube agree unless a test moves something.
    /// </summary>
    public AugmentationControllerTests()
    {
        _camera = new SceneObject("ARCamera", _world).AddComponent<Camera>();
        _camera.IsMain = true;
        _content = new SceneObject("Content", _world);
        _cube = Child(_content, "Cube");
        Child(_cube, "Lid");
    }

    /// <summary>
    /// The plain list breaks at each comma, giving four parts: "Cube", "(1", "2" and "3)". That is
    /// refused as malformed. In a JSON array the vector stays one element, as text or as an array
    /// of numbers. Components left out keep their current value, so "(7)" over a start of (0, 0.5,
    /// 0) gives (7, 0.5, 0).
    /// </summary>
    [Theory]
    [InlineData("Cube, (1, 2, 3)", null)]
    [InlineData("[\"Cube\", \"(1, 2, 3)\"]", "1 2 3")]
    [InlineData("[\"Cube\", [4, 5, 6]]", "4 5 6")]
    [InlineData("[\"Cube\", \"(7)\"]", "7 0.5 0")]
    [InlineData("[\"Cube\", \"(1, 2, 3)\", \"World\"]", "1 2 3")]
    public void A_position_travels_as_a_JSON_array_since_a_plain_list_splits_the_vector(string text, string? local)
    {
        var controller = Controller();
        // The uneven start tells a kept component from one reset to zero, and shows that a refused
        // text moved nothing.
        _cube.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        using var log = new LogCapture();

        _content.SendMessage("SetPosition", text);

        if (local is null)
        {
            Assert.Contains("[AugmentationController] jsonString malformed: " + text, log.Lines);
            Assert.Equal(new Vector3(0, 0.5f, 0), _cube.Transform.LocalPosition);
        }
        else
        {
            Assert.Equal(local, Text(_cube.Transform.LocalPosition));
        }

        Assert.NotNull(controller);
    }

    [Fact]
    public void In_camera_space_a_position_is_in_front_of_the_content_camera()
    {
        Controller();
        _camera.Transform.Position = new Vector3(1, 1, -3);
        // Turned 90 degrees about y, the camera looks along +x. Two units ahead of (1, 1, -3) is
        // therefore (3, 1, -3).
        _camera.Transform.Rotation = Rotations.FromEuler(0, 90, 0);

        _content.SendMessage("SetPosition", "[\"Cube\", \"(0, 0, 2)\", \"Camera\"]");

        Assert.Equal("3 1 -3", Text(_cube.Transform.Position));
    }

    /// <summary>
    /// The goal is one unit away. With a duration of 2, one second covers half the way and two
    /// seconds all of it. A duration of zero, or text that is no number, jumps within the call, so
    /// those rows expect the goal without a tick.
    /// </summary>
    [Theory]
    [InlineData("2", 1f, "0.5 0 0")]
    [InlineData("2", 2f, "1 0 0")]
    [InlineData("0", 0f, "1 0 0")]
    [InlineData("soon", 0f, "1 0 0")]
    public void MoveTransformTo_follows_its_destination_for_the_duration_or_jumps_at_once(string duration, float seconds, string expected)
    {
        Controller();
        var goal = Child(_content, "Goal");
        goal.Transform.Position = new Vector3(1, 0, 0);

        _content.SendMessage("MoveTransformTo", $"[\"Cube\", \"Goal\", \"{duration}\"]");
        // The small margin keeps the rounding error of repeatedly adding 0.1 from causing one tick
        // too many. With zero seconds the loop does not run at all.
        for (var t = 0f; t < seconds - 1e-4f; t += Dt)
        {
            _world.Tick(Dt);
        }

        Assert.Equal(expected, Text(_cube.Transform.Position));
    }

    /// <summary>
    /// Positions count from zero in the order the parameters are added below: Open, Speed, Jump,
    /// Count. So "1" selects Speed, and "9" selects nothing and raises no change. A number that
    /// can't be read becomes 0, and a trigger fires even on empty text. With two parts there is no
    /// target name, and the animator on the content itself is used.
    /// </summary>
    [Theory]
    [InlineData("[\"Cube\", \"1\", \"2.5\"]", "Speed 2.5")]
    [InlineData("[\"Cube\", \"Speed\", \"3\"]", "Speed 3")]
    [InlineData("[\"Cube\", \"0\", \"True\"]", "Open True")]
    [InlineData("[\"Cube\", \"Count\", \"x\"]", "Count 0")]
    [InlineData("[\"Cube\", \"2\", \"\"]", "Jump True")]
    [InlineData("[\"Cube\", \"9\", \"1\"]", "")]
    [InlineData("[\"Wave\", \"1\"]", "Wave True")]
    public void An_animator_parameter_is_chosen_by_position_for_a_whole_number_else_by_name_and_set_by_its_type(string text, string changed)
    {
        Controller();
        var animator = _cube.AddComponent<Animator>();
        animator.AddParameter(new("Open", AnimatorParameterType.Bool));
        animator.AddParameter(new("Speed", AnimatorParameterType.Float));
        animator.AddParameter(new("Jump", AnimatorParameterType.Trigger));
        // A default other than zero makes the fallback to 0 for unreadable text visible as a
        // change.
        animator.AddParameter(new("Count", AnimatorParameterType.Int, DefaultInt: 4));
        var own = _content.AddComponent<Animator>();
        own.AddParameter(new("Wave", AnimatorParameterType.Trigger));
        var heard = new List<string>();
        // The value is read inside the callback, so the entry holds the parameter as it stands
        // when the change is announced.
        animator.ParameterChanged.AddListener(n => heard.Add(n + " " + Value(animator, n)));
        own.ParameterChanged.AddListener(n => heard.Add(n + " " + Value(own, n)));

        _content.SendMessage("SetAnimatorParameter", text);

        Assert.Equal(changed, string.Join(" | ", heard));
    }

    [Fact]
    public void Sounds_are_played_by_clip_name_without_regard_to_case_or_blanks_and_a_clip_of_another_name_replaces_nothing()
    {
        var roar = Source(_cube, "roar");
        var roarToo = Source(Child(_content, "Beast"), "Roar");
        var hum = Source(_content, "hum");
        // A disabled source has to be enabled by the play call to be heard, which the assertion
        // below checks together with playing.
        roarToo.Enabled = false;
        var controller = Controller();
        using var log = new LogCapture();

        controller.PlaySoundFile(" Roar ");
        controller.PlaySoundFile("Growl");
        // The source on Cube holds "roar", and "howl" does not match that name, so its clip must
        // stay as it is.
        controller.SetAudioClip(_content, "Cube", Clip("howl"));

        Assert.True(roar.IsPlaying && roarToo.IsPlaying && roarToo.Enabled);
        Assert.False(hum.IsPlaying);
        Assert.Equal("roar", roar.Clip!.Name);
        Assert.Contains("[AugmentationController] AudioSource with Clip Missing: Growl", log.Lines);
    }

    /// <summary>
    /// Only a text of exactly two parts, a target and a state, has an effect. One or three parts
    /// leave the cube active and, unlike SetPosition with a bad text, log nothing as malformed.
    /// </summary>
    [Theory]
    [InlineData("[\"Cube\", \"false\", \"extra\"]", true)]
    [InlineData("Cube", true)]
    [InlineData("Cube, false", false)]
    public void SetActive_with_any_count_but_two_does_nothing_and_writes_nothing(string text, bool activeAfter)
    {
        Controller();
        using var log = new LogCapture();

        _content.SendMessage("SetActive", text);

        Assert.Equal(activeAfter, _cube.ActiveSelf);
        Assert.DoesNotContain(log.Lines, l => l.Contains("malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void Particle_effects_start_and_stop_by_object_name_and_stopping_leaves_emission_on()
    {
        var sparks = Child(_cube, "Sparks").AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        var controller = Controller();
        sparks.Stop();
        // Emission starts off so that EmitOn has to switch it on as well as start the effect.
        sparks.EmissionEnabled = false;

        _content.SendMessage("EmitOn", "SPARKS");
        Assert.True(sparks.IsEmitting);

        _content.SendMessage("EmitOff", "sparks");
        Assert.False(sparks.IsPlaying);
        Assert.True(sparks.EmissionEnabled);

        // Unlike EmitOff, which stops the effect but leaves emission enabled, this call turns both
        // off.
        controller.EnableParticleEmitter("sparks", false);
        Assert.False(sparks.IsPlaying || sparks.EmissionEnabled);
    }

    /// <summary>
    /// Text that can't be read as a number gives 0, and as a bool gives false. Missing vector
    /// components become 0 but missing colour components become 1, so "(0.5, 0.5)" reads as (0.5,
    /// 0.5, 1, 1). An object is looked up by path, and a failed lookup leaves none. An enum name
    /// outside the declared list ends as Low.
    /// </summary>
    [Theory]
    [InlineData("speed", "float", "2.5", "2.5")]
    [InlineData("speed", "float", "fast", "0")]
    [InlineData("count", "int", "12", "12")]
    [InlineData("count", "int", "1.5", "0")]
    [InlineData("on", "bool", "TRUE", "True")]
    [InlineData("on", "bool", "yes", "False")]
    [InlineData("label", "string", "a, b", "a, b")]
    [InlineData("where", "object", "Cube/Lid", "Lid")]
    [InlineData("where", "object", "Nowhere", "none")]
    [InlineData("offset", "vector2", "(3)", "<3, 0>")]
    [InlineData("aim", "vector3", "(1, 2)", "<1, 2, 0>")]
    [InlineData("tint", "color", "(0.5, 0.5)", "RGBA(0.5, 0.5, 1, 1)")]
    [InlineData("mode", "enum", "High", "High")]
    [InlineData("mode", "enum", "Middle", "Low")]
    public void A_machine_variable_takes_a_text_as_its_type_reads_it(string name, string type, string value, string expected)
    {
        // speed and count start at 1 and 5, so a result of 0 shows that the fallback was written
        // and not that the old value was left alone.
        var machine = TestMachines.Add(_content, """
            [{"name": "Cube", "object": "Content/Cube", "states": [{"name": "Idle"}],
              "variables": [{"name": "speed", "type": "float", "value": 1}, {"name": "count", "type": "int", "value": 5},
                            {"name": "on", "type": "bool"}, {"name": "label", "type": "string"}, {"name": "where", "type": "object"},
                            {"name": "offset", "type": "vector2"}, {"name": "aim", "type": "vector3"}, {"name": "tint", "type": "color"},
                            {"name": "mode", "type": "enum", "names": ["Low", "High"]}]}]
            """)[0];
        Controller();

        // A JSON array is used so that a value with commas, such as "a, b" or "(1, 2)", arrives as
        // one part.
        _content.SendMessage("SetFlowgraphInstanceVariable", $$"""["Cube", "{{name}}", "{{value}}"]""");

        // Guards the table itself: the type column has to agree with the type declared in the
        // machine above.
        Assert.Equal(type, VariableTypes.NameOf(machine.Variables.Find(name)!.Type));
        Assert.Equal(expected, Shown(machine.Variables.Find(name)!));
    }

    /// <summary>
    /// The warning uses a type name that can differ from the one in the data: a rotation is
    /// reported as Quaternion and a component as Object.
    /// </summary>
    [Theory]
    [InlineData("turn", "rotation", "Quaternion")]
    [InlineData("skin", "material", "Material")]
    [InlineData("picture", "texture", "Texture")]
    [InlineData("part", "component", "Object")]
    [InlineData("list", "array", "Array")]
    public void Variables_a_text_cannot_hold_are_left_alone_with_a_warning(string name, string type, string typeName)
    {
        // Only the array row declares an element type; the other rows add nothing to the
        // definition.
        var extra = type == "array" ? ", \"elementType\": \"int\"" : string.Empty;
        var machine = TestMachines.Add(_content, $$"""
            [{"name": "M", "object": "Content", "states": [{"name": "Idle"}], "variables": [{"name": "{{name}}", "type": "{{type}}"{{extra}}}]}]
            """)[0];
        var before = Shown(machine.Variables.Find(name)!);
        using var log = new LogCapture();

        // With neither a context nor a target name the call still reaches the machine on the
        // controller's own object, as the warning about its variable shows.
        Controller().SetFlowgraphInstanceVariable(null, string.Empty, name, "1");

        Assert.Equal(before, Shown(machine.Variables.Find(name)!));
        Assert.Contains($"[AugmentationController] setting VariableType \"{typeName}\" not currently supported", log.Lines);
    }

    [Fact]
    public void Machines_are_found_by_the_name_they_were_filed_under_else_on_the_target_itself()
    {
        // The machine named after the cube sits on its lid; the cube itself carries another one.
        var machines = TestMachines.Add(_content, """
            [{"name": "Cube", "object": "Content/Cube/Lid", "states": [{"name": "Idle"}], "variables": [{"name": "n", "type": "int"}]},
             {"name": "Hinge", "object": "Content/Cube", "states": [{"name": "Idle"}], "variables": [{"name": "n", "type": "int"}]},
             {"name": "Base", "object": "Content", "states": [{"name": "Idle"}], "variables": [{"name": "n", "type": "int"}]}]
            """);
        Controller();

        // The name lookup wins: "Cube" finds the machine filed under that name, which sits on the
        // lid, and the one on the cube stays at 0. The two-part text after it names no target and
        // so reaches the machine on Content itself.
        _content.SendMessage("SetFlowgraphInstanceVariable", "[\"Cube\", \"n\", \"3\"]");
        _content.SendMessage("SetFlowgraphInstanceVariable", "[\"n\", \"4\"]");
        using var log = new LogCapture();
        _content.SendMessage("SetFlowgraphInstanceVariable", "[\"Missing\", \"n\", \"5\"]");

        // The machines come back in the order of the definition, so the values read Cube 3, Hinge
        // 0, Base 4.
        Assert.Equal([3, 0, 4], machines.Select(m => m.Variables.Find<int>("n")!.Value));
        Assert.Contains("SetFlowgraphVariable targetGO == null targetName: Missing context: Content", log.Lines);
    }

    [Fact]
    public void Global_variables_and_events_reach_the_machines()
    {
        var machine = TestMachines.Add(_content, """
            [{"name": "Door", "object": "Content/Cube/Lid", "states": [{"name": "Shut", "transitions": {"open": "Open"}}, {"name": "Open"}]}]
            """, globals: """[{"name": "score", "type": "float"}]""")[0];
        Controller();
        // Runs the machine for a frame before the event is sent, since "open" leads to Open only
        // as a transition of the state Shut.
        _world.Tick(Dt);

        // Neither text has a comma inside a value, so the plain list form splits into the right
        // two parts here.
        _content.SendMessage("SetFlowgraphGlobalVariable", "score, 9.5");
        _content.SendMessage("SendFlowgraphEvent", "Cube, open");

        Assert.Equal(9.5f, MachineGlobals.Of(_world).Variables.Find<float>("score")!.Value);
        Assert.Equal("Open", machine.ActiveStateName);
    }

    [Fact]
    public void A_video_goes_to_the_targets_player_and_its_address_into_the_targets_machines()
    {
        var machine = TestMachines.Add(_content, """
            [{"name": "Screen", "object": "Content/Cube", "states": [{"name": "Idle"}], "variables": [{"name": "movie_url", "type": "string"}]}]
            """)[0];
        // The player sits on a child of the cube, so the lookup has to search below the target and
        // not just on it.
        var player = Child(_cube, "Player").AddComponent<FakeVideoPlayer>();
        Controller();
        using var log = new LogCapture();

        _content.SendMessage("SetVideo", "[\"Cube\", \"https://example.org/a.mp4\"]");
        // Lid has no player on it or below it; the one under Cube is its sibling. The request is
        // logged as not found, and neither the player nor the machine receives the second address.
        _content.SendMessage("SetVideo", "[\"Cube/Lid\", \"https://example.org/b.mp4\"]");

        Assert.Equal(["https://example.org/a.mp4"], player.Loaded);
        Assert.Equal("https://example.org/a.mp4", machine.Variables.Find<string>("movie_url")!.Value);
        Assert.Contains("No VideoPlayerController Found", log.Lines);
    }

    [Fact]
    public void A_tap_on_the_own_object_raises_the_click_event_and_one_beside_it_does_not()
    {
        // From two units back the camera looks straight at the small sphere at the origin, so a
        // click at the centre of the screen hits it and one near the corner misses.
        _camera.Transform.Position = new Vector3(0, 0, -2);
        _content.AddComponent<SphereCollider>().Radius = 0.2f;
        var controller = Controller();
        var clicks = 0;
        controller.OnClickEvent.AddListener(() => clicks++);
        var pointer = new Korvane.Tests.UI.ScriptedPointer(_world);

        pointer.Click(new Vector2(_world.Screen.Width / 2f, _world.Screen.Height / 2f));
        pointer.Click(new Vector2(20f, 20f));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Reads a parameter through the getter for its type. Triggers share the bool branch, and
    /// numbers use the invariant culture so that "2.5" does not depend on the machine's locale.
    /// </summary>
    private static string Value(Animator animator, string name) => animator.Parameters[animator.IndexOf(name)].Type switch
    {
        AnimatorParameterType.Float => animator.GetFloat(name).ToString(System.Globalization.CultureInfo.InvariantCulture),
        AnimatorParameterType.Int => animator.GetInteger(name).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => animator.GetBool(name) ? "True" : "False",
    };

    /// <summary>
    /// Turns a variable's value into text for comparison, an object as its name and null as "none".
    /// Numbers are formatted invariantly; types without a case of their own fall through to
    /// ToString.
    /// </summary>
    private static string Shown(Variable v) => v.BoxedValue switch
    {
        SceneObject o => o.Name,
        null => "none",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Vector2 xy => FormattableString.Invariant($"<{xy.X}, {xy.Y}>"),
        Vector3 xyz => FormattableString.Invariant($"<{xyz.X}, {xyz.Y}, {xyz.Z}>"),
        Color c => FormattableString.Invariant($"RGBA({c.R}, {c.G}, {c.B}, {c.A})"),
        bool b => b ? "True" : "False",
        _ => v.BoxedValue.ToString() ?? string.Empty,
    };

    private static string Text(Vector3 v) => FormattableString.Invariant($"{Round(v.X)} {Round(v.Y)} {Round(v.Z)}");

    /// <summary>
    /// Adding zero turns a negative zero into a plain one, which would otherwise print as "-0" and
    /// fail the text comparison. Rounding to three places hides the small errors left by rotations
    /// and accumulated ticks.
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 3) + 0f;

    /// <summary>
    /// The samples are all zero, because the tests look only at a clip's name.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[8], 1, 8000);

    private static AudioSource Source(SceneObject o, string clip)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip(clip);
        return source;
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, _world);
        // Without keeping the world position, the child's local values stay as they are, so it
        // starts at its parent's origin.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Each call adds another controller to the content, so a test should call this once and keep
    /// the result if it needs it.
    /// </summary>
    private AugmentationController Controller() => _content.AddComponent<AugmentationController>();

    /// <summary>
    /// Being a component, it can be attached to an object and found there through the interface. It
    /// records only what LoadVideo receives; SetupController changes the path without adding to the
    /// list, so Loaded counts real load requests.
    /// </summary>
    private sealed class FakeVideoPlayer : Component, IVideoPlayerController
    {
        public List<string> Loaded { get; } = [];

        public string VideoPath { get; private set; } = string.Empty;

        public bool IsPlaying => false;

        public bool IsLoading => false;

        public void SetupController(string videoPath, bool tapToStop, bool autoPlay, bool loop, bool downloadBeforePlaying) => VideoPath = videoPath;

        public void LoadVideo(string videoPath)
        {
            Loaded.Add(videoPath);
            VideoPath = videoPath;
        }

        public void SetTapToStop(bool tapToStop)
        {
        }

        public void SetAutoPlay(bool autoPlay)
        {
        }

        public void SetLoop(bool loop)
        {
        }
    }
}
