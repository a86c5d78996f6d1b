/*
 * Runs machine actions that compare, convert, look up, store and react to taps, and checks what
 * they leave behind. Most tests write a small state machine as JSON, put it on objects of the
 * shared ActionWorld, advance it with one tick and then read a variable, the active state, a
 * material or the log. The scene has to hold the components and children a test relies on before
 * that tick or click. Two tests differ: the warning test only reads a manifest into a catalog, and
 * the tap test drives the world with clicks. The helpers at the end make materials with a known
 * vector and turn vectors into comparable text.
 */
using System.Numerics;
using System.Text;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;
using Korvane.Tests.Content;

namespace Korvane.Tests.ContentComponents;

/// <summary>Comparisons, conversions, look-ups, materials, texts and taps.</summary>
public sealed class ValueActionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each inline row starts with
    /// its own world and no machine, component or variable carries over from another.
    /// </summary>
    private readonly ActionWorld _w = new();

    /// <summary>
    /// Both ends of the range are exclusive. With 0 to 1, the value 0.5 sends "in", -0.5 sends
    /// "low" and 1.5 sends "high", while exactly 0 or 1 sends nothing and the machine stays in Run.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Within")]
    [InlineData(-0.5f, "Less")]
    [InlineData(1.5f, "Greater")]
    [InlineData(0f, "Run")]
    [InlineData(1f, "Run")]
    public void A_value_strictly_inside_below_or_above_the_range_sends_its_event_and_one_at_either_end_sends_none(float value, string state)
    {
        // The value is written with the invariant culture because a machine with a decimal comma
        // would otherwise produce "0,5", which is not a JSON number. The three dollar signs make
        // three braces open an interpolation, so the single braces of the JSON stay literal.
        var machine = _w.Machine($$$"""
            [{"name": "Run", "actions": [{"action": "FloatCompareRange", "floatToCompare": {{{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}, "minimumFloat": 0, "maximumFloat": 1,
                "withinRange": "in", "lessThanMinimum": "low", "greaterThanMaximum": "high"}],
              "transitions": {"in": "Within", "low": "Less", "high": "Greater"}},
             {"name": "Within"}, {"name": "Less"}, {"name": "Greater"}]
            """);

        _w.Tick();

        Assert.Equal(state, machine.ActiveStateName);
    }

    [Fact]
    public void A_comparison_that_sends_no_events_is_an_authoring_warning_not_a_fault()
    {
        // The action names none of its three events, so whatever the comparison gives, it cannot
        // move the machine on.
        var json = """
            {"format": 1, "templates": [{"name": "Robot", "root": {"name": "Robot"}}],
             "stateMachines": [{"name": "M", "object": "Robot", "states": [{"name": "S", "actions": [{"action": "FloatCompareRange", "floatToCompare": 2}]}]}]}
            """;
        var manifest = PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out _)!;

        var catalog = MachineCatalog.Read(manifest, ContentRegistries.Actions());

        var problem = Assert.Single(catalog.Problems);
        // The path leads to the single action inside the manifest, and IsFault must be false: the
        // machine is still expected in the catalog, as the next assertion checks.
        Assert.Equal(("$.stateMachines[0].states[0].actions[0]", "Action sends no events!", false), (problem.Path, problem.Message, problem.IsFault));
        Assert.Single(catalog.Machines);
    }

    /// <summary>
    /// Without settings the number 2.5 is written as it is, and "F2" turns it into 2.50. The
    /// placeholders may come in another order, and an empty number format acts like none. "Q" is no
    /// standard .NET number format, and the row expects the plain numbers rather than a failure.
    /// </summary>
    [Theory]
    [InlineData("{}", "Vector3(1,2.5,3)")]
    [InlineData("""{"floatConversion": "F2"}""", "Vector3(1.00,2.50,3.00)")]
    [InlineData("""{"format": "[z]/[y]/[x]", "floatConversion": ""}""", "3/2.5/1")]
    [InlineData("""{"floatConversion": "Q"}""", "Vector3(1,2.5,3)")]
    public void A_vector_is_written_into_its_format_with_the_number_format_given(string settings, string text)
    {
        // Turns the settings object into further members of the action. "{}" has length 2 and adds
        // nothing; a longer one loses its outer braces and gains a comma, so {"floatConversion":
        // "F2"} becomes , "floatConversion": "F2" and fits behind storeResult.
        var extra = settings.Length > 2 ? ", " + settings[1..^1] : string.Empty;
        var machine = _w.OneAction(
            $$$"""{"action": "ConvertVector3ToString", "vector3": [1, 2.5, 3], "storeResult": {"var": "text"}{{{extra}}}}""",
            """[{"name": "text", "type": "string"}]""");

        _w.Tick();

        Assert.Equal(text, machine.Variables.Find<string>("text")!.Value);
    }

    [Theory]
    [InlineData("\"\"", true)]
    [InlineData("null", true)]
    [InlineData("\"x\"", false)]
    public void An_empty_or_absent_text_is_told_apart_from_one_with_letters(string value, bool empty)
    {
        // The row's value goes in without added quotes, so it has to be a complete JSON value.
        // That is how the second row passes a real null and not the word "null".
        var machine = _w.Machine($$$"""
            [{"name": "Run", "actions": [{"action": "StringIsNullOrEmpty", "stringVariable": {{{value}}}, "storeResult": {"var": "empty"}, "isNullOrEmptyEvent": "yes", "notNullOrEmptyEvent": "no"}],
              "transitions": {"yes": "Empty", "no": "Full"}}, {"name": "Empty"}, {"name": "Full"}]
            """, """[{"name": "empty", "type": "bool"}]""");

        _w.Tick();

        // The result is checked twice, since the action reports it both as an event, which picks
        // the state, and as the stored bool.
        Assert.Equal(empty ? "Empty" : "Full", machine.ActiveStateName);
        Assert.Equal(empty, machine.Variables.Find<bool>("empty")!.Value);
    }

    [Theory]
    [InlineData("Outer", "Robot")]
    [InlineData("HAND", "Arm")]
    [InlineData("Second", "none")]
    [InlineData("Nobody", "none")]
    public void The_nearest_parent_whose_first_machine_has_the_name_is_found(string name, string found)
    {
        // The child has to exist before the searching machine is added, because that machine is
        // placed by the path Robot/Arm/Finger.
        var finger = _w.Child(_w.Arm, "Finger");
        // The order in this list matters: Outer is the robot's first machine and Second its
        // second, so only Outer can be found there. Hand sits on the arm, one step nearer to the
        // finger, and the row "HAND" shows that the name is matched without regard to case.
        TestMachines.Add(_w.Robot, """
            [{"name": "Outer", "object": "Robot", "states": [{"name": "Idle"}]},
             {"name": "Second", "object": "Robot", "states": [{"name": "Idle"}]},
             {"name": "Hand", "object": "Robot/Arm", "states": [{"name": "Idle"}]}]
            """);
        var machine = TestMachines.Add(_w.Robot, $$$"""
            [{"name": "Search", "object": "Robot/Arm/Finger", "variables": [{"name": "found", "type": "object"}],
              "states": [{"name": "Run", "actions": [{"action": "FindFSMInParentsByName", "fsmName": "{{{name}}}", "storeFsmObject": {"var": "found"}}]}]}]
            """)[0];
        Assert.NotNull(finger);

        _w.Tick();

        // Only an object's first machine counts: "Second" on the robot is never looked at.
        Assert.Equal(found, machine.Variables.Find<SceneObject?>("found")!.Value?.Name ?? "none");
    }

    /// <summary>
    /// The search starts at Arm, so the collider on Robot, above it, does not count. For
    /// BoxCollider that leaves one on Arm, and a second on Hidden once inactive objects are
    /// included. Without a type, the collider and the mesh filter on Arm make two.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", false, 1)]
    [InlineData("BoxCollider", true, 2)]
    [InlineData(null, false, 2)]
    public void Components_of_the_arrays_type_are_gathered_from_the_root_and_below(string? type, bool inactive, int count)
    {
        _w.Robot.AddComponent<BoxCollider>();
        _w.Arm.AddComponent<BoxCollider>();
        _w.Arm.AddComponent<MeshFilter>();
        var hidden = _w.Child(_w.Arm, "Hidden");
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        // A null type leaves the objectType member out altogether, so the array is declared with
        // component entries and no narrower type.
        var objectType = type is null ? string.Empty : $", \"objectType\": \"{type}\"";
        var machine = _w.OneAction(
            $$$"""{"action": "GetComponentsInChildren", "rootObject": "Arm", "includeInactive": {{{(inactive ? "true" : "false")}}}, "storeComponents": {"var": "found"}}""",
            $$$"""[{"name": "found", "type": "array", "elementType": "component"{{{objectType}}}}]""");

        _w.Tick();

        // The untyped Find is used because the count is a member of the array variable itself, not
        // of a single value.
        var found = (ArrayVariable)machine.Variables.Find("found")!;
        Assert.Equal(count, found.Count);
    }

    /// <summary>
    /// The renderer has two materials, so index 2 lies just past the end. That row expects both
    /// vectors to stay at zero and the action to pass without an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "1 2 3 4", "0 0 0 0")]
    [InlineData(1, "0 0 0 0", "1 2 3 4")]
    [InlineData(2, "0 0 0 0", "0 0 0 0")]
    public void A_vector_goes_into_the_renderers_material_at_its_index(int index, string first, string second)
    {
        var renderer = _w.Arm.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [Material("a"), Material("b")];
        _w.OneAction($$$"""{"action": "SetMaterialVector4", "targetObject": "Arm", "materialIndex": {{{index}}}, "namedVector4": "_Clip", "xValue": 1, "yValue": 2, "zValue": 3, "wValue": 4}""");

        _w.Tick();

        Assert.Equal(first, Text(renderer.SharedMaterials[0].GetVector("_Clip")));
        Assert.Equal(second, Text(renderer.SharedMaterials[1].GetVector("_Clip")));
    }

    [Fact]
    public void A_target_without_a_renderer_or_material_is_reported_as_the_action_says()
    {
        // Gives Goal a renderer but no material, while Arm gets neither, so the two actions fail
        // for different reasons.
        _w.Goal.AddComponent<MeshRenderer>();
        using var log = new LogCapture();
        _w.Machine("""
            [{"name": "Run", "actions": [{"action": "SetMaterialVector4", "targetObject": "Arm", "namedVector4": "_V"},
                                        {"action": "SetMaterialVector4", "targetObject": "Goal", "namedVector4": "_V"}]}]
            """);

        _w.Tick();

        // The prefix names the action, then the machine M and the object it runs on. That object
        // is Robot for both messages, although the targets are Arm and Goal. Finding both also
        // shows that the first failure does not keep the second action from running.
        Assert.True(log.Has(LogLevel.Error, "[SetMaterialVector4] M on Robot: Missing Renderer!"));
        Assert.True(log.Has(LogLevel.Error, "[SetMaterialVector4] M on Robot: Missing Material!"));
    }

    [Fact]
    public void A_tap_on_the_object_or_a_part_of_it_sends_the_event_and_one_elsewhere_does_not()
    {
        // Arm's sphere has radius 0.5 and the part sits 2 units above it with radius 0.3, so at
        // normal scale the spheres are about 1.2 units apart and each click can hit only one of
        // them.
        _w.Arm.AddComponent<SphereCollider>().Radius = 0.5f;
        var part = _w.Child(_w.Arm, "Part");
        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        part.AddComponent<SphereCollider>().Radius = 0.3f;
        // A tap leads from Idle to Count, which raises the counter, writes the label and returns
        // to Idle through FINISHED, ready for the next tap. Adding 0 in Idle leaves the counter
        // alone; in Count the amount is omitted and has to mean 1 for two taps to give 2.
        var machine = _w.Machine("""
            [{"name": "Idle", "actions": [{"action": "ObjectTapped", "targetObject": "Arm", "sendEvent": "tap"},
                                         {"action": "IntAdd", "intVariable": {"var": "taps"}, "add": 0}],
              "transitions": {"tap": "Count"}},
             {"name": "Count", "actions": [{"action": "IntAdd", "intVariable": {"var": "taps"}},
                                          {"action": "SetText", "targetObject": "Goal", "text": "Taps: {0}", "value": {"var": "taps"}}],
              "transitions": {"FINISHED": "Idle"}}]
            """, """[{"name": "taps", "type": "int"}]""");
        // The label must be on Goal before the first click, since SetText looks for something to
        // write to as soon as Count is entered.
        var label = _w.Goal.AddComponent<Canvas>().SceneObject.AddComponent<Text>();
        var centre = _w.ScreenCentre;

        _w.Click(centre);
        // The var pattern always matches and only gives the projected point a name, so that its
        // depth can be dropped. The default branch is there to complete the expression.
        _w.Click(_w.Camera.WorldToScreenPoint(part.Transform.Position) is var p ? new Vector2(p.X, p.Y) : default);
        // A click near the corner of the screen misses both spheres, so three clicks must give a
        // count of two.
        _w.Click(new Vector2(5, 5));

        Assert.Equal(2, machine.Variables.Find<int>("taps")!.Value);
        Assert.Equal("Taps: 2", label.Content);
    }

    /// <summary>
    /// The variable already holds Arm, so index 5, beyond the three entries, must leave Arm in
    /// place. Index 1 is the row whose result differs from the starting value.
    /// </summary>
    [Theory]
    [InlineData(0, "Arm")]
    [InlineData(1, "Goal")]
    [InlineData(2, "Arm")]
    [InlineData(5, "Arm")]
    public void An_array_entry_is_stored_by_index_and_one_outside_stores_nothing(int index, string stored)
    {
        var machine = _w.OneAction(
            $$$"""{"action": "ArrayGet", "array": {"var": "stops"}, "index": {{{index}}}, "storeValue": {"var": "stop"}}""",
            """[{"name": "stops", "type": "array", "elementType": "object", "value": ["Arm", "Goal", "Arm"]}, {"name": "stop", "type": "object", "value": "Arm"}]""");

        _w.Tick();

        Assert.Equal(stored, machine.Variables.Find<SceneObject?>("stop")!.Value?.Name);
    }

    /// <summary>
    /// Sets _Clip to zero at the start, so a material that the action did not touch reads as "0 0 0
    /// 0".
    /// </summary>
    private static Material Material(string name)
    {
        var m = new Material(name, "Standard");
        m.SetVector("_Clip", Vector4.Zero);
        return m;
    }

    /// <summary>
    /// The invariant culture keeps the text the same on each machine; the vector (1, 2, 3, 4)
    /// becomes "1 2 3 4".
    /// </summary>
    private static string Text(Vector4 v) => FormattableString.Invariant($"{v.X} {v.Y} {v.Z} {v.W}");
}
