/*
 * Builds state machines from JSON through the Machines helper, ticks a World and checks what the
 * built-in actions did to components, variables, objects, other machines and the log. Machines.One
 * gives a single machine named M on the object Robot, while Machines.Build gives the root object
 * and the machines in the order of the JSON. Time moves only with Tick, by Machines.Dt a call, so
 * a result depends on the number of ticks and not on the clock.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Platform.Tests.Machines;

public sealed class BuiltInActionTests
{
    private readonly World _world = new();

    /// <summary>
    /// Each case pairs an action with the calls heard, in order. Without a target the message goes
    /// to the machine's own object, and with children it goes to Robot first and then Arm. A
    /// missing and an empty text look alike here, because null and an empty string both print as
    /// nothing. Hidden lacks the Message attribute and is not called.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "SendMessage", "message": "Ping", "text": "hello"}""", "Robot:Ping(hello)")]
    [InlineData("""{"action": "SendMessage", "message": "Ping"}""", "Robot:Ping()")]
    [InlineData("""{"action": "SendMessage", "message": "Ping", "text": ""}""", "Robot:Ping()")]
    [InlineData("""{"action": "SendMessage", "target": "Arm", "message": "Ping", "text": "arm"}""", "Arm:Ping(arm)")]
    [InlineData("""{"action": "SendMessage", "message": "Ping", "text": "all", "children": true}""", "Robot:Ping(all) Arm:Ping(all)")]
    [InlineData("""{"action": "SendMessage", "message": "Hidden", "text": "x"}""", "")]
    [InlineData("""{"action": "SendMessage", "message": "Ping", "text": {"var": "words"}}""", "Robot:Ping(from a variable)")]
    public void SendMessage_reaches_only_the_marked_methods_with_one_text(string action, string received)
    {
        // With two dollar signs single braces are plain JSON, and only the doubled ones insert the
        // action.
        var (root, _) = Machines.Build(_world, $$"""
            [{"name": "M", "object": "Robot", "variables": [{"name": "words", "type": "string", "value": "from a variable"}],
              "states": [{"name": "A", "actions": [{{action}}]}]}]
            """);
        var heard = new List<string>();
        // Both receivers write to one list, which records the order across objects. They have to
        // be in place before the tick, because the action runs in it.
        root.AddComponent<Receiver>().Heard = heard;
        root.Transform.Find("Arm")!.SceneObject.AddComponent<Receiver>().Heard = heard;

        _world.Tick(Machines.Dt);

        Assert.Equal(received, string.Join(" ", heard));
    }

    [Fact]
    public void Wait_sends_its_event_when_the_time_is_up()
    {
        var machine = Machines.One(_world, """
            [{"name": "A", "actions": [{"action": "Wait", "seconds": 0.3, "finishEvent": "done"}], "transitions": {"done": "B"}},
             {"name": "B", "actions": [{"action": "Wait", "seconds": 0, "finishEvent": "back"}], "transitions": {"back": "C"}},
             {"name": "C"}]
            """);

        _world.Tick(Machines.Dt);
        _world.Tick(Machines.Dt);
        // After two ticks the wait of 0.3 s is still running.
        Assert.Equal("A", machine.ActiveStateName);

        // This one tick ends the wait in A and goes on through B, whose zero wait sends its event
        // at once. B is therefore never the active state between two ticks.
        _world.Tick(Machines.Dt);

        // A zero wait is over on entering.
        Assert.Equal("C", machine.ActiveStateName);
    }

    [Fact]
    public void SetVariable_copies_a_value_once_or_every_frame()
    {
        // The first two actions differ only in everyFrame. The last two give plain text to an enum
        // and an object variable, which has to be turned into the variable's type.
        var machine = Machines.One(_world, """
            [{"name": "A", "actions": [
                {"action": "SetVariable", "variable": {"var": "once"}, "value": {"var": "source"}},
                {"action": "SetVariable", "variable": {"var": "always"}, "value": {"var": "source"}, "everyFrame": true},
                {"action": "SetVariable", "variable": {"var": "mode"}, "value": "High"},
                {"action": "SetVariable", "variable": {"var": "where"}, "value": "Arm"}]}]
            """, variables: """
            [{"name": "source", "type": "vector3", "value": [1, 2, 3]}, {"name": "once", "type": "vector3"}, {"name": "always", "type": "vector3"},
             {"name": "mode", "type": "enum", "names": ["Low", "High"]}, {"name": "where", "type": "object"}]
            """);
        _world.Tick(Machines.Dt);
        // Changed after the first tick has copied (1, 2, 3) to both variables. The second tick
        // brings (4, 5, 6) only to the one set every frame.
        machine.Variables.Find<System.Numerics.Vector3>("source")!.Value = new(4, 5, 6);

        _world.Tick(Machines.Dt);

        Assert.Equal(new(1, 2, 3), machine.Variables.Find<System.Numerics.Vector3>("once")!.Value);
        Assert.Equal(new(4, 5, 6), machine.Variables.Find<System.Numerics.Vector3>("always")!.Value);
        // The text was matched to one of the enum's names, and below to the scene object called
        // Arm.
        Assert.Equal("High", ((EnumVariable)machine.Variables.Find("mode")!).ValueName);
        Assert.Equal("Arm", machine.Variables.Find<SceneObject?>("where")!.Value!.Name);
    }

    /// <summary>
    /// Names the machine that should move to B. Case does not matter: "counter" finds Counter, and
    /// "STEPPER" finds Second by its template. Without a machine name the first one on the target
    /// gets the event, an unknown name moves none, and without a target the event stays on Robot
    /// and moves M itself.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "SendEvent", "event": "go", "target": "Arm", "machine": "counter"}""", "Counter")]
    [InlineData("""{"action": "SendEvent", "event": "go", "target": "Arm", "machine": "STEPPER"}""", "Second")]
    [InlineData("""{"action": "SendEvent", "event": "go", "target": "Arm"}""", "Counter")]
    [InlineData("""{"action": "SendEvent", "event": "go", "target": "Arm", "machine": "nobody"}""", "")]
    [InlineData("""{"action": "SendEvent", "event": "go"}""", "M")]
    public void SendEvent_reaches_a_machine_by_name_or_template_name_or_the_first_one(string action, string moved)
    {
        // Three dollar signs are needed because this JSON contains two closing braces in a row,
        // which would end an insertion if there were only two.
        var (_, machines) = Machines.Build(_world, $$$"""
            [{"name": "M", "object": "Robot", "states": [{"name": "A", "actions": [{{{action}}}], "transitions": {"go": "B"}}, {"name": "B"}]},
             {"name": "Counter", "object": "Robot/Arm", "states": [{"name": "A", "transitions": {"go": "B"}}, {"name": "B"}]},
             {"name": "Second", "object": "Robot/Arm", "template": "Stepper"}]
            """, """[{"name": "Stepper", "states": [{"name": "A", "transitions": {"go": "B"}}, {"name": "B"}]}]""");

        _world.Tick(Machines.Dt);

        Assert.Equal(moved, string.Join(" ", machines.Where(m => m.ActiveStateName == "B").Select(m => m.MachineName)));
        // A machine made from a template keeps the name of its own entry and gives the template's
        // name separately.
        Assert.Equal(["M", "Counter", "Second"], machines.Select(m => m.MachineName));
        Assert.Equal("Stepper", machines[2].TemplateName);
    }

    [Fact]
    public void ActivateObject_shows_and_hides_and_hiding_the_owner_pauses_the_machine()
    {
        // The action in B names no target, so it hides the object the machine itself is on.
        var machine = Machines.One(_world, """
            [{"name": "A", "actions": [{"action": "ActivateObject", "target": "Hidden"}], "transitions": {"hide": "B"}},
             {"name": "B", "actions": [{"action": "ActivateObject", "active": false}], "transitions": {"FINISHED": "C"}},
             {"name": "C"}]
            """);
        var hidden = machine.SceneObject.Transform.Find("Hidden")!.SceneObject;

        _world.Tick(Machines.Dt);
        Assert.True(hidden.ActiveInHierarchy);

        // The event is handled within the call: B is entered and its action has run before the
        // next line, without a tick.
        machine.SendEvent("hide");
        Assert.False(machine.SceneObject.ActiveSelf);
        Assert.Equal("B", machine.ActiveStateName);

        // Its FINISHED waits until the object is back.
        _world.Tick(Machines.Dt);
        // Showing the object is enough to deliver the waiting FINISHED, so C is reached with no
        // tick in between.
        machine.SceneObject.SetActive(true);
        Assert.Equal("C", machine.ActiveStateName);
    }

    [Theory]
    [InlineData("info", LogLevel.Info)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("error", LogLevel.Error)]
    public void Log_writes_its_text_at_its_level(string level, LogLevel expected)
    {
        // Has to be capturing before the tick, because the action writes its entry then.
        using var log = new LogCapture();
        Machines.One(_world, $$"""[{"name": "A", "actions": [{"action": "Log", "text": "hello", "level": "{{level}}"}]}]""");

        _world.Tick(Machines.Dt);

        // The entry puts the machine's and the object's name before the text, so a reader of the
        // log can tell which machine wrote it.
        Assert.Contains(log.Entries, e => e.Level == expected && e.Text == "[StateMachine] M on Robot: hello");
    }

    private sealed class Receiver : Component
    {
        /// <summary>
        /// Can be set from outside so that several receivers share one list.
        /// </summary>
        public List<string> Heard { get; set; } = [];

        [Message]
        public void Ping(string? text) => Heard.Add($"{Name}:Ping({text})");

        // Not marked: a message of this name reaches nothing.
        public void Hidden(string? text) => Heard.Add($"{Name}:Hidden({text})");
    }
}
