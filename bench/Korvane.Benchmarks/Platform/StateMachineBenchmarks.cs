using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.Benchmarks.Platform;

/// <summary>
/// State machines: a frame of 200 machines with 5 actions each running (two built-in variable
/// copies every frame, a long wait, and two actions registered from outside the platform, as the
/// system's are), the same with every machine changing state every frame, a frame of 200 machines
/// running 5 of the system's content actions each, and opening and loading a package of 50
/// machines.
/// </summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private const int Machines = 200;

    private World _steady = null!;
    private World _changing = null!;
    private World _content = null!;
    private World _loading = null!;
    private string _folder = string.Empty;
    private string _package = string.Empty;
    private PackageManifest _manifest = null!;
    private ActionRegistry _actions = null!;

    [GlobalSetup]
    public void Setup()
    {
        var actions = ActionRegistry.CreateDefault();
        actions.Register<Turn>("Turn", static p => p
            .Float("speed", 90f, static (a, v) => a.Speed = v)
            .Object("target", ownerByDefault: true, static (a, v) => a.Target = v));
        actions.Register<Toggle>("Toggle", static p => p.Event("event", static (a, v) => a.Event = v));

        const string Actions = """
            {"action": "SetVariable", "variable": {"var": "seen"}, "value": {"var": "speed"}, "everyFrame": true},
            {"action": "SetVariable", "variable": {"var": "where"}, "value": [1, 2, 3], "everyFrame": true},
            {"action": "Wait", "seconds": 1000000},
            {"action": "Turn", "speed": {"var": "speed"}}
            """;
        const string Variables = """[{"name": "speed", "type": "float", "value": 45}, {"name": "seen", "type": "float"}, {"name": "where", "type": "vector3"}]""";
        _steady = Build(actions, $$$"""
            [{"name": "Steady", "object": "Rock", "variables": {{{Variables}}},
              "states": [{"name": "Run", "actions": [{{{Actions}}}, {"action": "Turn", "speed": 10}]}]}]
            """);
        _changing = Build(actions, $$$"""
            [{"name": "Flip", "object": "Rock", "variables": {{{Variables}}},
              "states": [{"name": "A", "actions": [{{{Actions}}}, {"action": "Toggle", "event": "next"}], "transitions": {"next": "B"}},
                         {"name": "B", "actions": [{{{Actions}}}, {"action": "Toggle", "event": "next"}], "transitions": {"next": "A"}}]}]
            """);

        // The content actions a planet's machines run every frame: a long tween (its routine steps),
        // simple motion, spin held with every physics step, a pinch and a tap watched for.
        _content = Build(ContentRegistries.Actions(), """
            [{"name": "Planet", "object": "Rock", "variables": [{"name": "zoom", "type": "float", "value": 1}, {"name": "v", "type": "vector3"}],
              "states": [{"name": "Run", "actions": [
                {"action": "TweenTransformTo", "destinationObject": "Goal", "tweenDuration": 1000000, "tweenEasing": "easeInOutBack", "finishedTweenEvent": "done"},
                {"action": "AugmentationPhysics", "targetObject": "Goal", "applyGravity": false, "currentVelocity": {"var": "v"}},
                {"action": "SetAngularVelocity", "y": 2, "everyFrame": true},
                {"action": "PinchFloat", "targetFloat": {"var": "zoom"}},
                {"action": "ObjectTapped", "sendEvent": "tap"}],
                "transitions": {"tap": "Run"}}]}]
            """, withBody: true);

        _loading = new World();
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench-machines-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _package = Path.Combine(_folder, "machines.kvpkg");
        _manifest = PackageOf50();
        _actions = ActionRegistry.CreateDefault();
        PackageWriter.Write(_package, _manifest, new Dictionary<string, byte[]>());

        // Past the first frames: every list grown, every machine started and in its steady state.
        for (var i = 0; i < 10; i++)
        {
            _steady.Tick(1f / 60f);
            _changing.Tick(1f / 60f);
            _content.Tick(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>One frame of 200 machines, 5 actions each, in their state.</summary>
    [Benchmark]
    public void TickMachines()
    {
        World.Current = _steady;
        _steady.Tick(1f / 60f);
    }

    /// <summary>One frame of 200 machines each leaving one state for another (5 exits, 5 enters).</summary>
    [Benchmark]
    public void TickMachinesChangingState()
    {
        World.Current = _changing;
        _changing.Tick(1f / 60f);
    }

    /// <summary>One frame of 200 machines running 5 of the system's content actions each.</summary>
    [Benchmark]
    public void TickContentActions()
    {
        World.Current = _content;
        _content.Tick(1f / 60f);
    }

    /// <summary>Reading the 50 machines of a parsed manifest against the actions, alone.</summary>
    [Benchmark]
    public int Read50Machines() => MachineCatalog.Read(_manifest, _actions).Machines.Count;

    /// <summary>Open a package of 50 machines: the manifest, and its machines read against the actions.</summary>
    [Benchmark]
    public int Open50Machines()
    {
        using var package = ContentPackage.Open(_package);
        return package.Machines.Machines.Count;
    }

    /// <summary>Open a package of 50 machines (reading them against the actions), build its template with them, release.</summary>
    [Benchmark]
    public int OpenLoadRelease50Machines()
    {
        World.Current = _loading;
        var package = ContentPackage.Open(_package);
        var root = package.LoadTemplate("Field");
        var count = root.GetComponentsInChildren<StateMachine>(includeInactive: true).Count;
        package.Release();
        _loading.Tick(1f / 60f);
        return count;
    }

    private static World Build(ActionRegistry actions, string machines, bool withBody = false)
    {
        var world = new World();
        var json = $$$"""{"format": 1, "templates": [{"name": "Rock", "root": {"name": "Rock", "children": [{"name": "Goal"}]}}], "stateMachines": {{{machines}}}}""";
        var catalog = MachineCatalog.Read(PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out _)!, actions);
        if (catalog.HasFaults)
        {
            throw new InvalidOperationException(string.Join("; ", catalog.Problems));
        }

        for (var i = 0; i < Machines; i++)
        {
            var rock = new SceneObject($"Rock {i}", world);
            new SceneObject("Goal", world).Transform.SetParent(rock.Transform, keepWorld: false);
            if (withBody)
            {
                rock.AddComponent<Rigidbody>().UseGravity = false;
            }

            catalog.AddMachines("Rock", rock);
        }

        return world;
    }

    /// <summary>A template of 50 objects, each with a machine of 3 states: a wait, a variable set, a message and a log.</summary>
    private static PackageManifest PackageOf50()
    {
        var children = string.Join(", ", Enumerable.Range(0, 50).Select(i => $$$"""{"name": "Spot{{{i}}}"}"""));
        var machines = string.Join(", ", Enumerable.Range(0, 50).Select(i => $$$"""
            {"name": "Spot{{{i}}}", "object": "Field/Spot{{{i}}}",
             "variables": [{"name": "count", "type": "int"}, {"name": "colour", "type": "color", "value": "#ff8800"}, {"name": "mode", "type": "enum", "names": ["Low", "High"]}],
             "states": [
               {"name": "Idle", "actions": [{"action": "Wait", "seconds": 2, "finishEvent": "go"}], "transitions": {"go": "Busy"}},
               {"name": "Busy", "actions": [{"action": "SetVariable", "variable": {"var": "count"}, "value": 3},
                                            {"action": "SendMessage", "message": "Ping", "text": "busy"}], "transitions": {"FINISHED": "Done"}},
               {"name": "Done", "actions": [{"action": "Log", "text": "done", "level": "info"}]}],
             "globalTransitions": {"reset": "Idle"}}
            """));
        var json = $$$"""{"format": 1, "name": "machines", "templates": [{"name": "Field", "root": {"name": "Field", "children": [{{{children}}}]}}], "stateMachines": [{{{machines}}}]}""";
        return PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out _) ?? throw new InvalidOperationException("the benchmark's manifest does not read");
    }

    /// <summary>Turns its target about Y by a speed in degrees a second, every frame; as the system's own actions would.</summary>
    private sealed class Turn : MachineAction
    {
        public Variable<float>? Speed { get; set; }

        public Variable<SceneObject?>? Target { get; set; }

        protected override void OnUpdate()
        {
            if (Target?.Value is { } target)
            {
                target.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Speed?.Value ?? 0f) * DeltaTime * (MathF.PI / 180f));
            }
        }
    }

    /// <summary>Sends its event every frame.</summary>
    private sealed class Toggle : MachineAction
    {
        public Variable<string>? Event { get; set; }

        protected override void OnUpdate() => SendEvent(Event);
    }
}
