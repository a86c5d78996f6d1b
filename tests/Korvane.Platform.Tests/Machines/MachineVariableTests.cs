/*
 * Checks the variables of state machines: their starting values by type, object paths, copying
 * between variables, and the globals that belong to a world. Most of the tests build real machines
 * through Machines.Build, which puts them on a hand-made "Robot" tree and fails at once if the
 * JSON holds a fault. Where a value depends on an action, the world has to be ticked first,
 * because building alone does not run the first state.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Platform.Tests.Machines;

public sealed class MachineVariableTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each row, so globals declared by
    /// one test are not seen by the next.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// Rows hold a declaration, its text with the written value and its text once "value" is
    /// removed. Some values change on the way: alpha 80 in hexadecimal is 128, and 128 / 255 gives
    /// 0.502; the rotation [0, 0, 0, 2] is brought to length 1, so W becomes 1. An enum accepts a
    /// name or an index, and starts with its first name when nothing is written.
    /// </summary>
    public static TheoryData<string, string, string> Declarations => new()
    {
        { """{"type": "float", "value": 2.5}""", "v (float) = 2.5", "v (float) = 0" },
        { """{"type": "int", "value": -3}""", "v (int) = -3", "v (int) = 0" },
        { """{"type": "bool", "value": true}""", "v (bool) = True", "v (bool) = False" },
        { """{"type": "string", "value": "hello"}""", "v (string) = hello", "v (string) = " },
        { """{"type": "vector2", "value": [1, 2]}""", "v (vector2) = <1, 2>", "v (vector2) = <0, 0>" },
        { """{"type": "vector3", "value": [1, 2, 3]}""", "v (vector3) = <1, 2, 3>", "v (vector3) = <0, 0, 0>" },
        { """{"type": "color", "value": "#ff000080"}""", "v (color) = RGBA(1, 0, 0, 0.502)", "v (color) = RGBA(0, 0, 0, 1)" },
        { """{"type": "rotation", "value": [0, 0, 0, 2]}""", "v (rotation) = {X:0 Y:0 Z:0 W:1}", "v (rotation) = {X:0 Y:0 Z:0 W:1}" },
        { """{"type": "rect", "value": [0, 0, 2, 1]}""", "v (rect) = (x:0, y:0, width:2, height:1)", "v (rect) = (x:0, y:0, width:0, height:0)" },
        { """{"type": "object", "value": "Arm"}""", "v (object) = Arm", "v (object) = none" },
        { """{"type": "object", "value": "owner"}""", "v (object) = Robot", "v (object) = none" },
        { """{"type": "component"}""", "v (component) = none", "v (component) = none" },
        { """{"type": "enum", "names": ["Low", "High"], "value": "High"}""", "v (enum) = High", "v (enum) = Low" },
        { """{"type": "enum", "names": ["Low", "High"], "value": 1}""", "v (enum) = High", "v (enum) = Low" },
        { """{"type": "array", "elementType": "float", "value": [1, 2.5]}""", "v (array of float) = [1, 2.5]", "v (array of float) = []" },
        { """{"type": "array", "elementType": "object", "value": ["Arm", "owner"]}""", "v (array of object) = [Arm, Robot]", "v (array of object) = []" },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void A_variable_of_every_type_starts_with_its_written_value_or_its_default(string declaration, string withValue, string withoutValue)
    {
        // Puts the name in behind every opening brace, which works because a declaration in the
        // table has just one.
        var typed = declaration.Replace("{", """{"name": "v", """, StringComparison.Ordinal);
        // Cuts out ", "value": ..." for an array, a quoted text or a bare token, tried in that
        // order. The bare form stops at a comma, so on its own it would turn [1, 2.5] into a
        // broken rest. The component row has no value and passes unchanged.
        var bare = System.Text.RegularExpressions.Regex.Replace(typed, @", ""value"": (\[[^\]]*\]|""[^""]*""|[^,}]+)", string.Empty);

        Assert.Equal(withValue, Declare(typed).ToString());
        Assert.Equal(withoutValue, Declare(bare).ToString());
    }

    /// <summary>
    /// The machine sits on "Arm", so ".." is the root and "../Hidden" goes up and down again.
    /// "Hidden" is inactive and must be found all the same.
    /// </summary>
    [Fact]
    public void A_path_leads_up_with_two_dots()
    {
        var machine = Machines.Build(_world, """
            [{"name": "M", "object": "Robot/Arm", "variables": [
                {"name": "up", "type": "object", "value": ".."},
                {"name": "sibling", "type": "object", "value": "../Hidden"}], "states": []}]
            """).Machines[0];

        Assert.Equal("Robot", machine.Variables.Find<SceneObject?>("up")!.Value!.Name);
        Assert.Equal("Hidden", machine.Variables.Find<SceneObject?>("sibling")!.Value!.Name);
    }

    /// <summary>
    /// Enum variables copy by name, not by number: "High" is 1 in the first and 0 in the second. An
    /// int takes nothing from an enum, nor a float from an int, though the numbers would fit.
    /// </summary>
    [Fact]
    public void Variables_are_typed_and_copied_only_between_the_same_types()
    {
        var mode = (EnumVariable)Variable.Create("mode", VariableType.Enum, ["Low", "High"]);
        var other = (EnumVariable)Variable.Create("other", VariableType.Enum, ["High", "Low"]);
        var count = Variable.Create("count", VariableType.Int);

        Assert.True(mode.TrySetName("High"));
        // A refused name leaves the variable as it was, hence the 1 on the next line.
        Assert.False(mode.TrySetName("Mid"));
        Assert.Equal(1, mode.Value);
        Assert.True(other.TrySetFrom(mode));
        Assert.Equal(("High", 0), (other.ValueName, other.Value));
        Assert.False(count.TrySetFrom(mode));
        Assert.False(Variable.Create("f", VariableType.Float).TrySetFrom(count));
        // A null written to a string variable must read back as an empty text, so readers need no
        // null check.
        Assert.Equal(string.Empty, new VariableSet { }.Add("s", VariableType.String) is Variable<string> s ? SetNull(s) : null);

        static string SetNull(Variable<string> s)
        {
            s.Value = null!;
            return s.Value;
        }
    }

    [Fact]
    public void The_world_has_one_set_of_globals_that_every_machine_shares()
    {
        const string Globals = """[{"name": "score", "type": "int", "value": 5}]""";
        const string Machine = """
            [{"name": "M", "object": "Robot", "states": [{"name": "A", "actions": [
                {"action": "SetVariable", "variable": {"global": "score"}, "value": 7}]}]}]
            """;
        Machines.Build(_world, Machine, globals: Globals);
        // Still the declared 5: SetVariable runs when state A is entered, which takes the tick
        // below.
        Assert.Equal(5, MachineGlobals.Of(_world).Variables.Find<int>("score")!.Value);

        _world.Tick(Machines.Dt);
        Assert.Equal(7, MachineGlobals.Of(_world).Variables.Find<int>("score")!.Value);

        // A second copy declares it again: the value the world has stays.
        var second = Machines.Build(_world, Machine, globals: Globals).Machines[0];
        Assert.Same(MachineGlobals.Of(_world).Variables, second.Globals);
        // No tick has run since the second build, so its own SetVariable cannot have written this
        // 7.
        Assert.Equal(7, second.Globals.Find<int>("score")!.Value);
        Assert.Single(second.Globals);
    }

    [Fact]
    public void A_global_declared_again_with_another_type_is_refused_and_its_users_get_none()
    {
        using var log = new LogCapture();
        // Declared as a string before the machine is built, so the manifest's float declaration
        // comes second and loses.
        MachineGlobals.Of(_world).Variables.Add("score", VariableType.String);

        var machine = Machines.Build(_world, """
            [{"name": "M", "object": "Robot", "states": [{"name": "A", "actions": [
                {"action": "Wait", "seconds": {"global": "score"}, "finishEvent": "done"}], "transitions": {"done": "B"}}, {"name": "B"}]}]
            """, globals: """[{"name": "score", "type": "float", "value": 5}]""").Machines[0];
        _world.Tick(Machines.Dt);

        Assert.Contains("[StateMachine] $.globalVariables[0]: the global variable 'score' is already String in this world; this declaration is ignored", log.Warnings);
        Assert.Contains("[StateMachine] $.stateMachines[0].states[0].actions[0].seconds: the global variable 'score' is of another type; the parameter is none", log.Warnings);
        // With its seconds gone, Wait finishes within one tick of 0.1 seconds and "done" leads to
        // B; the declared 5 seconds would have kept it in A.
        Assert.Equal("B", machine.ActiveStateName);
    }

    /// <summary>
    /// Builds a further Robot on every call and returns the machine's only variable; a declaration
    /// that is faulty fails inside Build.
    /// </summary>
    private Variable Declare(string declaration) =>
        Assert.Single(Machines.Build(_world, $$"""[{"name": "M", "object": "Robot", "variables": [{{declaration}}], "states": []}]""").Machines[0].Variables);
}
