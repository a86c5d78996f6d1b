/*
 * Checks how MachineCatalog.Read judges a manifest's state machines: the JSON path and wording of
 * a problem, the MachineFault it carries and what stays in the catalog. Two tables feed the
 * theories, one of faulty actions wrapped in a sound machine and one of faulty machines set beside
 * a sound neighbour, so a row shows both the complaint and how far the damage spreads. The helper
 * Machines.Read builds the manifest around a fixed template "Robot" with the children "Arm" and
 * "Hidden". The remaining tests cover several problems in one manifest and an object path that
 * runs into a model.
 */
using Korvane.Platform.Machines;

namespace Korvane.Platform.Tests.Machines;

/// <summary>Every fault of a manifest's machines is found with its JSON path and what it costs a player.</summary>
public sealed class MachineReaderTests
{
    /// <summary>
    /// Stops inside the open "actions" array of state A, so the action under test becomes
    /// actions[0] and its path begins with $.stateMachines[0].states[0].actions[0]. The string
    /// variable "label" is there for the rows that need an existing variable of the wrong type;
    /// "delay" is deliberately not declared.
    /// </summary>
    private const string Start = """[{"name": "M", "object": "Robot", "variables": [{"name": "label", "type": "string"}], "states": [{"name": "A", "actions": [""";
    /// <summary>
    /// Closes the actions array and adds state B, the target of "go". Without B the transition
    /// itself would be a fault and the rows would report two problems instead of one.
    /// </summary>
    private const string End = """], "transitions": {"go": "B"}}, {"name": "B"}]}]""";

    /// <summary>
    /// Rows hold the action's JSON, the full problem text and the fault. The path shows where the
    /// reader noticed the trouble: a missing property is reported on the object that lacks it, a
    /// wrong one on the property itself. So {"seconds": 1} ends at actions[0], while the misspelt
    /// "second" ends at actions[0].second and an unknown variable at actions[0].seconds.var.
    /// </summary>
    public static TheoryData<string, string, MachineFault> ActionFaults => new()
    {
        { """{"action": "Spin"}""", "$.stateMachines[0].states[0].actions[0].action: unknown action 'Spin'", MachineFault.ActionLeftOut },
        { """{"seconds": 1}""", "$.stateMachines[0].states[0].actions[0]: needs 'action', the name of a registered action", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "second": 1}""", "$.stateMachines[0].states[0].actions[0].second: unknown parameter 'second' of Wait", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "seconds": "long"}""", "$.stateMachines[0].states[0].actions[0].seconds: should be a number", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "seconds": {"var": "delay"}}""", "$.stateMachines[0].states[0].actions[0].seconds.var: the machine has no variable 'delay'", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "seconds": {"var": "label"}}""", "$.stateMachines[0].states[0].actions[0].seconds.var: 'label' is a string variable; seconds takes a float", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "seconds": {"global": "delay"}}""", "$.stateMachines[0].states[0].actions[0].seconds.global: no global variable 'delay' is declared in this package", MachineFault.ActionLeftOut },
        { """{"action": "Wait", "seconds": {"var": "label", "global": "label"}}""", "$.stateMachines[0].states[0].actions[0].seconds: a variable is written {\"var\": name} or {\"global\": name}", MachineFault.ActionLeftOut },
        { """{"action": "SetVariable", "variable": "label", "value": "x"}""", "$.stateMachines[0].states[0].actions[0].variable: takes a variable ({\"var\": name} or {\"global\": name}), not a value", MachineFault.ActionLeftOut },
        { """{"action": "SetVariable", "variable": {"var": "label"}, "value": 3}""", "$.stateMachines[0].states[0].actions[0].value: should be a text", MachineFault.ActionLeftOut },
        { """{"action": "SetVariable", "value": 3}""", "$.stateMachines[0].states[0].actions[0].value: gives a value for 'variable', which is none", MachineFault.ActionLeftOut },
        { """{"action": "SendEvent", "event": 3}""", "$.stateMachines[0].states[0].actions[0].event: should be a text", MachineFault.ActionLeftOut },
        { """{"action": "SendMessage", "target": ""}""", "$.stateMachines[0].states[0].actions[0].target: should be \"owner\" or a path of object names from the machine's object, \"..\" for a parent", MachineFault.ActionLeftOut },
        { """{"action": "SendMessage", "target": "Arm/../Hidden"}""", "$.stateMachines[0].states[0].actions[0].target: \"..\" goes up from the machine's object, so it may only begin a path", MachineFault.ActionLeftOut },
        { """{"action": "Log", "level": "loud"}""", "$.stateMachines[0].states[0].actions[0].level: should be one of \"info\", \"warning\", \"error\" (or its number from 0)", MachineFault.ActionLeftOut },
        { "\"Wait\"", "$.stateMachines[0].states[0].actions[0]: should be an object", MachineFault.ActionLeftOut },
    };

    /// <summary>
    /// Rows must produce exactly one problem each, even where "states" is empty as well as "object"
    /// missing. They lean on the surroundings the test supplies: "Robot" has no child "Leg", and
    /// the machine template "Spinner" declares "speed" as a float, so declaring it as int is
    /// refused. The row without a name that uses "Spinner" gets no complaint about the name. Rows
    /// marked Notice must call their machine "M", because the test expects that name among the
    /// survivors.
    /// </summary>
    public static TheoryData<string, string, MachineFault> MachineFaults => new()
    {
        { """{"name": "M", "object": "Robot", "states": [{"name": "A", "transitions": {"go": "Z"}}]}""", "$.stateMachines[0].states[0].transitions.go: no state is named 'Z'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "states": [{"name": "A"}], "globalTransitions": {"go": 1}}""", "$.stateMachines[0].globalTransitions.go: should be the name of a state", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "start": "Z", "states": [{"name": "A"}]}""", "$.stateMachines[0].start: no state is named 'Z'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "states": [{"name": "A"}, {"name": "A"}]}""", "$.stateMachines[0].states[1].name: another state is already named 'A'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "states": [{"actions": []}]}""", "$.stateMachines[0].states[0]: needs 'name'", MachineFault.MachineSkipped },
        { """{"name": "M", "states": []}""", "$.stateMachines[0]: needs 'object', the template's name and the path of the object that carries the machine", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robbie", "states": []}""", "$.stateMachines[0].object: no template is named 'Robbie'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot/Leg", "states": []}""", "$.stateMachines[0].object: template 'Robot' has no object 'Leg'", MachineFault.MachineSkipped },
        { """{"object": "Robot", "states": []}""", "$.stateMachines[0]: needs 'name'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "n", "type": "integer"}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0].type: should be a variable type: \"float\", \"int\", \"bool\", \"string\", \"vector2\", \"vector3\", \"color\", \"rotation\", \"rect\", \"object\", \"material\", \"texture\", \"component\", \"enum\", \"array\"", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "n", "type": "int", "value": 1.5}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0].value: should be a whole number", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "n", "type": "int"}, {"name": "n", "type": "float"}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[1].name: another variable is already named 'n'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "mode", "type": "enum", "names": ["Low", "High"], "value": "Mid"}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0].value: should be one of \"Low\", \"High\" (or its number from 0)", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "mode", "type": "enum"}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0]: needs 'names', the names of the enumeration's values", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "list", "type": "array", "elementType": "array"}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0].elementType: should be the type of the entries (not \"array\" or \"enum\")", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "variables": [{"name": "list", "type": "array", "elementType": "int", "value": [1, "two"]}], "states": [{"name": "A"}]}""", "$.stateMachines[0].variables[0].value[1]: should be a whole number", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "template": "Blinker"}""", "$.stateMachines[0].template: no machine template is named 'Blinker'", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "template": "Spinner", "states": []}""", "$.stateMachines[0].states: a machine built from a template takes its states from it", MachineFault.MachineSkipped },
        { """{"object": "Robot", "template": "Spinner", "variables": [{"name": "speed", "type": "int"}]}""", "$.stateMachines[0].variables[0].type: 'speed' is a float variable in the machine template", MachineFault.MachineSkipped },
        { """{"name": "M", "object": "Robot", "states": [{"name": "A", "colour": "red"}]}""", "$.stateMachines[0].states[0].colour: unknown property; ignored", MachineFault.Notice },
        { """{"name": "M", "object": "Robot"}""", "$.stateMachines[0]: has no states; it holds its variables and does nothing", MachineFault.Notice },
    };

    /// <summary>
    /// Runs one row of ActionFaults, with a sound Log action behind the faulty one to prove that
    /// the reader carries on after leaving an action out.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActionFaults))]
    public void A_faulty_action_is_named_by_its_path_and_left_out_alone(string action, string problem, MachineFault fault)
    {
        // The pieces join into one JSON text: the faulty action lands at index 0 and Log at index
        // 1, followed by the end of state A and the whole of state B.
        var catalog = Machines.Read(Start + action + """, {"action": "Log", "text": "kept"}""" + End);

        // Comparing the whole list, not just looking for the text, also fails the test when a
        // single mistake sets off further problems.
        Assert.Equal([(problem, fault)], catalog.Problems.Select(p => (p.ToString(), p.Fault)));
        // The machine itself must survive, since a faulty action costs only that action; States[0]
        // is state A, which holds both actions.
        var state = Assert.Single(catalog.Machines).States[0];
        Assert.Equal(["Log"], state.Actions.Select(a => a.Name));
    }

    /// <summary>
    /// Runs one row of MachineFaults with a second, sound machine behind it, which must be kept
    /// whatever happens to the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(MachineFaults))]
    public void A_faulty_machine_is_named_by_its_path_and_skipped_alone(string machine, string problem, MachineFault fault)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay
        // plain JSON. The faulty machine comes first, which gives it the index 0 that the expected
        // paths name. "Spinner" is passed for all rows, though only those that mention it make use
        // of it.
        var catalog = Machines.Read(
            $$"""[{{machine}}, {"name": "Other", "object": "Robot/Arm", "states": [{"name": "A"}]}]""",
            """[{"name": "Spinner", "variables": [{"name": "speed", "type": "float", "value": 90}], "states": [{"name": "Still"}]}]""");

        Assert.Equal([(problem, fault)], catalog.Problems.Select(p => (p.ToString(), p.Fault)));
        // A Notice costs nothing, so both machines stay in manifest order; with any other fault in
        // the table the first machine is gone and "Other" stands alone.
        Assert.Equal(fault == MachineFault.Notice ? ["M", "Other"] : ["Other"], catalog.Machines.Select(m => m.Name));
    }

    /// <summary>
    /// Reading must not stop at the first problem, so that someone correcting a manifest sees the
    /// whole list in one go.
    /// </summary>
    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        // Six faults are spread over a global variable, two actions, a transition, and the
        // template and object of a second machine. A state Z, a machine template "Missing" and a
        // child "Leg" do not exist.
        var catalog = Machines.Read(
            """
            [{"name": "M", "object": "Robot", "states": [
                {"name": "A", "actions": [{"action": "Spin"}, {"action": "Wait", "seconds": "x"}], "transitions": {"go": "Z"}}]},
             {"name": "N", "object": "Robot/Leg", "template": "Missing"}]
            """,
            globals: """[{"name": "score", "type": "number"}]""");

        // The order is part of the check: globals come first, then the machines by index. Within
        // the second machine the template is reported before the object, although the JSON writes
        // them the other way round.
        Assert.Equal(
        [
            "$.globalVariables[0].type: should be a variable type: \"float\", \"int\", \"bool\", \"string\", \"vector2\", \"vector3\", \"color\", \"rotation\", \"rect\", \"object\", \"material\", \"texture\", \"component\", \"enum\", \"array\"",
            "$.stateMachines[0].states[0].actions[0].action: unknown action 'Spin'",
            "$.stateMachines[0].states[0].actions[1].seconds: should be a number",
            "$.stateMachines[0].states[0].transitions.go: no state is named 'Z'",
            "$.stateMachines[1].template: no machine template is named 'Missing'",
            "$.stateMachines[1].object: template 'Robot' has no object 'Leg'",
        ],
            catalog.Problems.Select(p => p.ToString()));
        // Index 1 is the unknown action, because the global's problem takes index 0. The loading
        // text is the problem's own text plus what it costs, here "; the action is left out".
        Assert.Equal(
            "$.stateMachines[0].states[0].actions[0].action: unknown action 'Spin'; the action is left out",
            catalog.Problems[1].ToLoadingWarning());
        // The same problem that is a mere warning to a player counts as an error when packing.
        Assert.True(catalog.Problems[1].ToPackingProblem().IsError);
    }

    /// <summary>
    /// An object path can be checked against the manifest only as far as the manifest describes the
    /// tree. Objects below a node with a model come from the model, so their absence from the JSON
    /// is no fault.
    /// </summary>
    [Fact]
    public void A_path_below_a_model_is_left_for_loading_to_check()
    {
        // Written out in full because Machines.Manifest inserts its own template, which has no
        // model. Only these bytes are parsed here, and the test supplies no robot.glb.
        var manifest = System.Text.Encoding.UTF8.GetBytes("""
            {"format": 1, "assets": [{"name": "robot", "path": "robot.glb"}],
             "templates": [{"name": "Robot", "root": {"name": "Robot", "model": "robot"}}],
             "stateMachines": [{"name": "M", "object": "Robot/Body/Arm", "states": [{"name": "A"}]}]}
            """);

        // The problems of the parse are dropped and the result is taken as not null; a manifest
        // that failed to parse would end the test here with an exception.
        var catalog = MachineCatalog.Read(Korvane.Platform.Packages.PackageManifest.Parse(manifest, out _)!, Machines.Registry());

        // Compare "Robot/Leg" in MachineFaults, which is refused because that template has no
        // model that could bring the object.
        Assert.Empty(catalog.Problems);
        // ChildPath leaves out the template's name: "Robot/Body/Arm" becomes "Body/Arm", the path
        // below the root.
        Assert.Equal("Body/Arm", Assert.Single(catalog.Machines).ChildPath);
    }
}
