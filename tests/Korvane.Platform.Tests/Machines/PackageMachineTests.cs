/*
 * Follows state machines through whole packages: written to a temporary file, opened as
 * ContentPackage, and put on the objects that LoadTemplate creates. Machines start only when the
 * world is ticked and their object is active, so the tests load, tick and then look. One test
 * damages the shared manifest to compare packing, which refuses it, with opening, which keeps what
 * it can and warns.
 */
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;
using Korvane.Platform.Tests.Packages;

namespace Korvane.Platform.Tests.Machines;

/// <summary>Machines as a package carries them: made on every copy of their template, checked when packing.</summary>
public sealed class PackageMachineTests : IDisposable
{
    /// <summary>
    /// "Look" has variables that point to a material, a picture and a child object. The second
    /// machine has no name and takes "Counter" from its template, overriding step 1 with 5.
    /// "Sleeper" sits on "Back", which is inactive, so it does not start with the others. The tests
    /// rely on this order, both for names and for indexes such as stateMachines[2].
    /// </summary>
    private const string Manifest = """
        {"format": 1,
         "assets": [{"name": "checker", "path": "pictures/checker.png"}],
         "materials": [{"name": "Red", "color": "#ff0000"}],
         "templates": [{"name": "Card", "root": {"name": "Card", "children": [{"name": "Face"}, {"name": "Back", "active": false}]}}],
         "globalVariables": [{"name": "taps", "type": "int"}],
         "machineTemplates": [{"name": "Counter", "variables": [{"name": "step", "type": "int", "value": 1}],
           "states": [{"name": "Idle", "transitions": {"tap": "Counting"}},
                      {"name": "Counting", "actions": [{"action": "SetVariable", "variable": {"global": "taps"}, "value": {"var": "step"}}],
                       "transitions": {"FINISHED": "Idle"}}]}],
         "stateMachines": [
           {"name": "Look", "object": "Card", "variables": [
              {"name": "paint", "type": "material", "value": "Red"}, {"name": "picture", "type": "texture", "value": "checker"},
              {"name": "face", "type": "object", "value": "Face"}],
            "states": [{"name": "Shown"}]},
           {"object": "Card", "template": "Counter", "variables": [{"name": "step", "value": 5}]},
           {"name": "Sleeper", "object": "Card/Back", "states": [{"name": "Asleep", "transitions": {"wake": "Awake"}}, {"name": "Awake"}]}]}
        """;

    private readonly TempFolder _temp = new();
    /// <summary>
    /// LoadTemplate is given no world, yet ticking this one starts the machines of the loaded
    /// cards.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// xUnit calls this after each test, once the packages declared with "using" inside the test
    /// have been closed.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Every_copy_of_a_template_gets_its_machines_in_order_with_their_own_variables()
    {
        using var package = ContentPackage.Open(Write(Manifest));
        var first = package.LoadTemplate("Card");
        var second = package.LoadTemplate("Card");
        _world.Tick(0.1f);

        Assert.Empty(package.Warnings);
        // Names are found regardless of case: "look" here and "COUNTER" further down.
        var look = StateMachine.Find(first, "look")!;
        // Only the two machines on the root are listed, in manifest order; "Sleeper" is a
        // component of "Back".
        Assert.Equal(["Look", "Counter"], first.GetComponents<StateMachine>().Select(m => m.MachineName));
        Assert.Equal("Shown", look.ActiveStateName);
        // The variables hold the very objects the package hands out, not equal copies of them.
        Assert.Same(package.LoadMaterial("Red"), look.Variables.Find<Material?>("paint")!.Value);
        Assert.Same(package.LoadPicture("checker"), look.Variables.Find<Texture?>("picture")!.Value);
        Assert.Same(first.Transform.Find("Face")!.SceneObject, look.Variables.Find<SceneObject?>("face")!.Value);
        // Each card's variable leads to its own "Face"; a reference shared between copies would
        // make one card move the other's parts.
        Assert.Same(second.Transform.Find("Face")!.SceneObject, StateMachine.Find(second, "Look")!.Variables.Find<SceneObject?>("face")!.Value);

        // Built from a template: found by the template's name, with its own value over the template's.
        var counter = StateMachine.Find(second, "COUNTER")!;
        Assert.Equal("Counter", counter.TemplateName);
        // The event is handled during the call, without a tick: Idle goes to Counting, whose
        // action copies step, 5 for this machine, into the global "taps".
        counter.SendEvent("tap");
        Assert.Equal(5, counter.Globals.Find<int>("taps")!.Value);

        // Counting finished on entering, and its FINISHED led straight back.
        Assert.Equal("Idle", counter.ActiveStateName);
    }

    [Fact]
    public void A_machine_on_an_inactive_object_is_there_to_be_found_and_starts_once_it_is_shown()
    {
        using var package = ContentPackage.Open(Write(Manifest));
        var card = package.LoadTemplate("Card");
        _world.Tick(0.1f);

        // FindInChildren reaches objects that are inactive, so code can hold on to a machine
        // before it runs.
        var sleeper = StateMachine.FindInChildren(card, "sleeper")!;
        Assert.False(sleeper.IsStarted);
        // Sent before the machine has a state. The event is kept, not lost: after the start it
        // leads from "Asleep" on to "Awake" in the same tick.
        sleeper.SendEvent("wake");
        Assert.Null(sleeper.ActiveStateName);

        sleeper.SceneObject.SetActive(true);
        _world.Tick(0.1f);

        Assert.Equal("Awake", sleeper.ActiveStateName);
    }

    [Fact]
    public void Releasing_the_package_ends_its_machines()
    {
        // Not declared with "using", because releasing the package is the step under test.
        var package = ContentPackage.Open(Write(Manifest));
        var card = package.LoadTemplate("Card");
        var look = card.GetComponent<StateMachine>()!;
        _world.Tick(0.1f);

        package.Release();
        // Gives the world a tick to finish the removal before the machine is checked.
        _world.Tick(0.1f);

        Assert.True(look.IsDestroyed);
    }

    [Fact]
    public void The_machines_of_existing_packages_still_load()
    {
        // The shape packages were written in before machines ran: a name, an object and bare states.
        using var package = ContentPackage.Open(SamplePackage.Write(_temp));
        var robot = package.LoadTemplate("Robot");
        _world.Tick(0.1f);

        Assert.Empty(package.Warnings);
        var blink = robot.Transform.Find("Panel")!.SceneObject.GetComponent<StateMachine>()!;
        Assert.Equal(("Blink", "On"), (blink.MachineName, blink.ActiveStateName));
    }

    /// <summary>
    /// One damaged manifest goes three ways: Pack throws with all faults, Check lists the same
    /// ones, and an opened package drops only what is faulty.
    /// </summary>
    [Fact]
    public void Packing_refuses_every_machine_fault_and_a_player_loads_the_rest_with_warnings()
    {
        var manifest = JsonNode.Parse(Manifest)!;
        var machines = manifest["stateMachines"]!.AsArray();
        // The faulty action is placed before a sound one, to show that "Log" outlives it.
        machines[0]!["states"]![0]!["actions"] = JsonNode.Parse("""[{"action": "Spin", "speed": 3}, {"action": "Log", "text": "kept"}]""");
        // Sends "Sleeper" to a state that does not exist, a fault that costs the whole machine,
        // not just one action.
        machines[2]!["states"]![0]!["transitions"]!["wake"] = "Up";
        var source = Path.Combine(_temp.Path, "source");
        Directory.CreateDirectory(Path.Combine(source, "pictures"));
        File.WriteAllText(Path.Combine(source, "manifest.json"), manifest.ToJsonString());
        // The picture has to be in the source folder as well, so that the machine faults are the
        // only problems found.
        File.WriteAllBytes(Path.Combine(source, "pictures", "checker.png"), Fixture.Bytes("checker.png"));

        var e = Assert.Throws<PackageException>(() => PackageBuilder.Pack(source, _temp.File("card.kvpkg")));
        string[] faults =
        [
            "$.stateMachines[0].states[0].actions[0].action: unknown action 'Spin'",
            "$.stateMachines[2].states[0].transitions.wake: no state is named 'Up'",
        ];
        Assert.Equal(faults, e.Problems.Select(p => p.ToString()));
        Assert.Equal(faults, PackageBuilder.Check(source).Where(p => p.IsError).Select(p => p.ToString()));

        // The system's own actions, registered on top, make the unknown one known.
        var actions = ActionRegistry.CreateDefault();
        // The parameter must be registered along with the name, since the manifest also writes
        // "speed", and a parameter the action does not know is a fault of its own.
        actions.Register<Spin>("Spin", static p => p.Float("speed", 1f, static (a, v) => a.Speed = v));
        // Only the missing state "Up" is left, as no registered action can mend that.
        Assert.Equal([faults[1]], PackageBuilder.Check(source, actions: actions).Select(p => p.ToString()));

        // Goes through the Write helper, which, unlike Pack, lets a faulty manifest into a
        // package.
        using var package = ContentPackage.Open(Write(manifest.ToJsonString()));
        // The warnings name the package file first and end with what the player loses.
        Assert.Equal(
        [
            "manifest-only.kvpkg: $.stateMachines[0].states[0].actions[0].action: unknown action 'Spin'; the action is left out",
            "manifest-only.kvpkg: $.stateMachines[2].states[0].transitions.wake: no state is named 'Up'; the machine is skipped",
        ],
            package.Warnings);
        var card = package.LoadTemplate("Card");
        var look = StateMachine.Find(card, "Look")!;
        Assert.Equal(["Log"], look.States[0].Actions.Select(a => a.ActionName));
        Assert.Null(StateMachine.FindInChildren(card, "Sleeper"));
    }

    /// <summary>
    /// Takes the manifest through PackageWriter and back. The JSON of both must match, and the
    /// catalog is read again from the written file, so machines and globals cannot get lost
    /// silently.
    /// </summary>
    [Fact]
    public void A_manifest_written_from_code_keeps_its_machines()
    {
        var manifest = PackageManifest.Parse(System.Text.Encoding.UTF8.GetBytes(Manifest), out _)!;
        var path = _temp.File("written.kvpkg");
        // The file contents are keyed by the asset's path in the manifest, not by its name.
        PackageWriter.Write(path, manifest, new Dictionary<string, byte[]> { ["pictures/checker.png"] = Fixture.Bytes("checker.png") });

        using var package = ContentPackage.Open(path);

        Assert.Equal(manifest.ToJson(), package.Manifest.ToJson());
        Assert.Equal(["Look", "Counter", "Sleeper"], package.Machines.Machines.Select(m => m.Name));
        Assert.Equal(["taps"], package.Machines.Globals.Select(g => g.Name));
    }

    /// <summary>
    /// Adds the one picture the manifest lists, so that "checker" can be loaded.
    /// </summary>
    private string Write(string manifest) =>
        SamplePackage.WithManifest(_temp, manifest, ("pictures/checker.png", Fixture.Bytes("checker.png")));

    /// <summary>
    /// Overrides nothing, as it only has to exist for the registry to know the action "Spin" and
    /// its parameter.
    /// </summary>
    private sealed class Spin : MachineAction
    {
        public Variable<float>? Speed { get; set; }
    }
}
