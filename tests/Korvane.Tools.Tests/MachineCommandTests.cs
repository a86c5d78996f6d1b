/*
 * Exercises the lint, pack and machine graph commands on a small content folder. The tests write a
 * manifest to that folder, mostly a sound one with single words replaced to plant a fault, run a
 * command in-process through Run and compare its exit code, its messages and the file it made. The
 * last test goes further and loads the packed result into a world to see that its actions and
 * components are known there.
 */
using System.Xml.Linq;
using Korvane.Tools;

namespace Korvane.Tools.Tests;

public sealed class MachineCommandTests : IDisposable
{
    /// <summary>
    /// The tests plant faults by replacing exact pieces of this text, spaces included. If a piece
    /// no longer matches, Replace changes nothing and the manifest stays sound. The angle brackets
    /// and the ampersand in the Log text are characters that have to be escaped in SVG.
    /// </summary>
    private const string Manifest = """
        {"format": 1,
         "templates": [{"name": "Planet", "root": {"name": "Planet", "children": [{"name": "Ring"}]}}],
         "stateMachines": [
           {"name": "Spin", "object": "Planet", "states": [
              {"name": "Still", "transitions": {"tap": "Spinning"}},
              {"name": "Spinning", "actions": [{"action": "Wait", "seconds": 2}, {"action": "Log", "text": "<spin & turn>"}],
               "transitions": {"FINISHED": "Still", "again": "Spinning"}}],
            "globalTransitions": {"reset": "Still"}},
           {"name": "Ring", "object": "Planet/Ring", "states": [{"name": "Off", "transitions": {"on": "On"}}, {"name": "On", "transitions": {"off": "Off"}}]}]}
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-machines-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the inner folder creates _folder as well, which Dispose later removes with all it
    /// holds.
    /// </summary>
    public MachineCommandTests() => Directory.CreateDirectory(Source);

    private string Source => Path.Combine(_folder, "planet");

    private string ManifestPath => Path.Combine(Source, "manifest.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Lint_lists_every_machine_fault_with_its_path_and_exits_with_one()
    {
        // Plants three faults: an action that does not exist, a transition to a state that does
        // not exist, and a parameter that Log does not have.
        File.WriteAllText(ManifestPath, Manifest
            .Replace("\"action\": \"Wait\", \"seconds\": 2", "\"action\": \"Wiat\", \"seconds\": 2", StringComparison.Ordinal)
            .Replace("{\"on\": \"On\"}", "{\"on\": \"Onn\"}", StringComparison.Ordinal)
            .Replace("\"text\": \"<spin & turn>\"", "\"text\": \"<spin & turn>\", \"colour\": 3", StringComparison.Ordinal));

        var (code, stdout, _) = Run("lint", Source);

        Assert.Equal(1, code);
        // The whole output is compared, so the order counts, as does the absence of further lines:
        // the faults come in manifest order, and the "seconds" of the unknown action is not
        // reported as well.
        Assert.Equal(
        [
            $"{ManifestPath}: error: $.stateMachines[0].states[1].actions[0].action: unknown action 'Wiat'",
            $"{ManifestPath}: error: $.stateMachines[0].states[1].actions[1].colour: unknown parameter 'colour' of Log",
            $"{ManifestPath}: error: $.stateMachines[1].states[0].transitions.on: no state is named 'Onn'",
            $"{ManifestPath}: 3 error(s), 0 warning(s)",
        ],
            stdout.TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void Pack_refuses_an_unknown_action_and_writes_nothing()
    {
        // Here the action exists and only its parameter is wrong, which is enough to stop the
        // package.
        File.WriteAllText(ManifestPath, Manifest.Replace("\"action\": \"Wait\", \"seconds\": 2", "\"action\": \"Wait\", \"secs\": 2", StringComparison.Ordinal));
        var output = Path.Combine(_folder, "planet.kvpkg");

        var (code, _, stderr) = Run("pack", Source, "-o", output);

        Assert.Equal(1, code);
        Assert.Contains($"{ManifestPath}: error: $.stateMachines[0].states[1].actions[0].secs: unknown parameter 'secs' of Wait", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Lint_of_a_sound_folder_finds_nothing()
    {
        File.WriteAllText(ManifestPath, Manifest);

        var (code, stdout, stderr) = Run("lint", Source);

        Assert.Equal((0, $"{ManifestPath}: no problems"), (code, stdout.TrimEnd()));
        Assert.Empty(stderr);
    }

    [Fact]
    public void The_graph_draws_each_state_each_action_and_each_transition_with_its_events_and_lists_the_global_ones()
    {
        File.WriteAllText(ManifestPath, Manifest);
        // The folder "out" does not exist yet, so the command has to create it.
        var output = Path.Combine(_folder, "out", "planet.svg");

        var (code, stdout, stderr) = Run("machine", "graph", Source, "-o", output);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.Equal($"{output}: 2 machine(s)", stdout.TrimEnd());
        // Loading fails on text that is not well-formed XML, so this also catches a label written
        // without escaping.
        var svg = XDocument.Load(output);
        XNamespace ns = "http://www.w3.org/2000/svg";
        var texts = svg.Descendants(ns + "text").Select(t => t.Value).ToList();
        // Assert.Subset takes the larger set first: the labels listed must be among the texts, and
        // others may be there too.
        Assert.Subset(texts.ToHashSet(), new HashSet<string> { "Still", "Spinning", "Off", "On", "· Wait", "· Log", "from any state", "reset → Still", "Spin on Planet", "Ring on Planet/Ring" });
        // Events in drawing order, the first three from Spin and the last two from Ring. The event
        // "reset" is missing because it belongs to a global transition, which is listed as text
        // and not drawn.
        Assert.Equal(["tap", "FINISHED", "again", "on", "off"], svg.Descendants(ns + "text").Where(t => (string?)t.Attribute("class") == "event").Select(t => t.Value));
        // Spin has three transitions, one of them from Spinning back to itself, and Ring has two.
        Assert.Equal(5, svg.Descendants(ns + "path").Count(p => (string?)p.Attribute("class") == "transition"));
        // One start mark for each machine.
        Assert.Equal(2, svg.Descendants(ns + "circle").Count(c => (string?)c.Attribute("class") == "start"));
        Assert.Equal(4, svg.Descendants(ns + "rect").Count(r => (string?)r.Attribute("class") == "state"));
    }

    [Fact]
    public void The_graph_reads_a_package_file_too_and_says_what_it_left_out()
    {
        File.WriteAllText(ManifestPath, Manifest.Replace("{\"off\": \"Off\"}", "{\"off\": \"Of\"}", StringComparison.Ordinal));
        var package = Path.Combine(_folder, "planet.kvpkg");
        // Written directly with PackageWriter, because the package is meant to hold a fault and
        // the pack command checks the manifest first.
        Korvane.Platform.Packages.PackageWriter.Write(package, Korvane.Platform.Packages.PackageManifest.Parse(File.ReadAllBytes(ManifestPath), out _)!, new Dictionary<string, byte[]>());
        var output = Path.Combine(_folder, "planet.svg");

        var (code, stdout, stderr) = Run("machine", "graph", package, "-o", output);

        // A skipped machine is only a warning: the exit code stays 0, and the machine left over is
        // drawn and counted.
        Assert.Equal(0, code);
        Assert.Equal($"{output}: 1 machine(s)", stdout.TrimEnd());
        Assert.Equal($"{package}: warning: $.stateMachines[1].states[1].transitions.off: no state is named 'Of'; the machine is skipped", stderr.TrimEnd());
        Assert.Single(XDocument.Load(output).Descendants(), e => e.Value == "Spin on Planet" && e.Name.LocalName == "text");
    }

    /// <summary>
    /// Two folders that do not exist, and a graph without the output option.
    /// </summary>
    [Theory]
    [InlineData("lint /no/such/folder")]
    [InlineData("machine graph /no/such/folder -o x.svg")]
    [InlineData("machine graph SOURCE")]
    public void Bad_arguments_exit_with_two(string commandLine)
    {
        File.WriteAllText(ManifestPath, Manifest);
        // SOURCE is filled in before the split at spaces, so the temporary path must not contain
        // one.
        var (code, _, stderr) = Run(commandLine.Replace("SOURCE", Source, StringComparison.Ordinal).Split(' '));
        Assert.Equal(2, code);
        Assert.NotEmpty(stderr);
    }

    [Fact]
    public void A_package_using_the_systems_actions_and_components_packs_and_loads_in_a_player_with_them()
    {
        File.WriteAllText(ManifestPath, """
            {"format": 1,
             "templates": [{"name": "Planet", "root": {"name": "Planet",
                "components": [{"type": "AugmentationController"}, {"type": "SphereCollider", "settings": {"radius": 0.1}}, {"type": "Rigidbody", "settings": {"useGravity": false}}],
                "children": [{"name": "Label", "components": [{"type": "Canvas", "settings": {"size": [200, 60]}}, {"type": "Text", "settings": {"text": "Taps: 0", "fontSize": 40}}]}]}}],
             "stateMachines": [{"name": "Spin", "object": "Planet", "variables": [{"name": "taps", "type": "int"}],
               "states": [{"name": "Still", "actions": [{"action": "ObjectTapped", "sendEvent": "tap"}], "transitions": {"tap": "Spinning"}},
                          {"name": "Spinning", "actions": [{"action": "SetAngularVelocity", "y": 6}, {"action": "IntAdd", "intVariable": {"var": "taps"}},
                                                          {"action": "SetText", "targetObject": "Label", "text": "Taps: {0}", "value": {"var": "taps"}},
                                                          {"action": "TweenTransformTo", "destinationObject": "Label", "tweenDuration": 0}],
                           "transitions": {"FINISHED": "Still"}}]}]}
            """);
        var output = Path.Combine(_folder, "planet.kvpkg");

        var (code, stdout, stderr) = Run("pack", Source, "-o", output);
        // The output serves as the assertion's message, so that a failed pack shows its reasons.
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain("warning", stdout + stderr, StringComparison.Ordinal);

        var world = new Korvane.Engine.World();
        // The options carry the registries of content components and actions; the package is
        // opened with them so that the names in its manifest can be resolved.
        using var package = Korvane.Platform.Packages.ContentPackage.Open(output, Korvane.ContentComponents.ContentRegistries.PackageOptions());
        var planet = package.LoadTemplate("Planet", world: world);
        var machine = Assert.Single(planet.GetComponents<Korvane.Platform.Machines.StateMachine>());
        // Actions in state order: the one of Still, then the four of Spinning.
        Assert.Equal(["ObjectTapped", "SetAngularVelocity", "IntAdd", "SetText", "TweenTransformTo"], machine.States.SelectMany(s => s.Actions).Select(a => a.ActionName));
        Assert.NotNull(planet.GetComponent<Korvane.Content.AugmentationController>());
        // The world is never ticked here, so this is the text from the component's settings and
        // not the work of SetText.
        Assert.Equal("Taps: 0", planet.Transform.Find("Label")!.SceneObject.GetComponent<Korvane.Engine.Text>()!.Content);
        Assert.Empty(package.Warnings);
    }

    /// <summary>
    /// Runs the command line inside the test process and returns what it wrote to each stream along
    /// with its exit code.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
