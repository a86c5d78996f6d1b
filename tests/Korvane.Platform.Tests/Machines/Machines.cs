using System.Collections;
using System.Text;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Tests.Machines;

/// <summary>
/// Machines from manifest text on a hand-built object tree: a template "Robot" whose root has the
/// children "Arm" and "Hidden" (inactive). The registry holds the built-ins and "Probe", which
/// writes what happens to it into the world's <see cref="Trace"/>.
/// </summary>
internal static class Machines
{
    public const float Dt = 0.1f;

    private const string Template = """{"name": "Robot", "root": {"name": "Robot", "children": [{"name": "Arm"}, {"name": "Hidden", "active": false}]}}""";

    public static ActionRegistry Registry()
    {
        var registry = ActionRegistry.CreateDefault();
        ProbeAction.Register(registry);
        return registry;
    }

    /// <summary>A manifest with the template and these machines (and templates and globals, given as JSON array texts).</summary>
    public static PackageManifest Manifest(string machines, string machineTemplates = "[]", string globals = "[]")
    {
        var json = $$"""{"format": 1, "templates": [{{Template}}], "stateMachines": {{machines}}, "machineTemplates": {{machineTemplates}}, "globalVariables": {{globals}}}""";
        var manifest = PackageManifest.Parse(Encoding.UTF8.GetBytes(json), out var problems);
        Assert.True(manifest is not null, string.Join("; ", problems));
        return manifest;
    }

    public static MachineCatalog Read(string machines, string machineTemplates = "[]", string globals = "[]") =>
        MachineCatalog.Read(Manifest(machines, machineTemplates, globals), Registry());

    /// <summary>The tree of the template, built in <paramref name="world"/>, with the machines of the text on it.</summary>
    public static (SceneObject Root, IReadOnlyList<StateMachine> Machines) Build(World world, string machines, string machineTemplates = "[]", string globals = "[]", bool active = true)
    {
        var catalog = Read(machines, machineTemplates, globals);
        Assert.True(!catalog.HasFaults, string.Join("; ", catalog.Problems));
        var root = new SceneObject("Robot", world);
        root.SetActive(false);
        new SceneObject("Arm", world).Transform.SetParent(root.Transform, keepWorld: false);
        var hidden = new SceneObject("Hidden", world);
        hidden.Transform.SetParent(root.Transform, keepWorld: false);
        hidden.SetActive(false);
        var made = catalog.AddMachines("Robot", root);
        root.SetActive(active);
        return (root, made);
    }

    /// <summary>One machine on the template's root from the JSON of its states (and global transitions).</summary>
    public static StateMachine One(World world, string states, string global = "{}", string variables = "[]", bool active = true) =>
        Build(world, $$"""[{"name": "M", "object": "Robot", "variables": {{variables}}, "states": {{states}}, "globalTransitions": {{global}}}]""", active: active).Machines[0];

    public static List<string> Trace(World world) => world.Services.GetOrAdd(static _ => new Trace()).Lines;
}

internal sealed class Trace
{
    public List<string> Lines { get; } = [];
}

/// <summary>
/// A test action that writes "setup/enter/exit/teardown LABEL" (and "update LABEL" with
/// <c>updates</c>) into the trace, can finish on entering, send events on entering, exiting and
/// updating, and run a routine that writes "LABEL#ENTRY rN" on each of its steps.
/// </summary>
internal sealed class ProbeAction : MachineAction
{
    private int _entries;

    public Variable<string>? Label { get; set; }

    public Variable<bool>? FinishOnEnter { get; set; }

    public Variable<bool>? Updates { get; set; }

    public Variable<bool>? Routine { get; set; }

    public Variable<string>? OnEnterEvent { get; set; }

    public Variable<string>? OnExitEvent { get; set; }

    public Variable<string>? OnUpdateEvent { get; set; }

    public Variable<bool>? AfterUpdates { get; set; }

    public Variable<bool>? FixedSteps { get; set; }

    public Variable<bool>? Throw { get; set; }

    private string Name => string.IsNullOrEmpty(Label?.Value) ? State.Name : Label!.Value;

    public static void Register(ActionRegistry registry) =>
        registry.Register<ProbeAction>("Probe", static p => p
            .String("label", null, static (a, v) => a.Label = v)
            .Bool("finish", false, static (a, v) => a.FinishOnEnter = v)
            .Bool("updates", false, static (a, v) => a.Updates = v)
            .Bool("routine", false, static (a, v) => a.Routine = v)
            .Event("onEnter", static (a, v) => a.OnEnterEvent = v)
            .Event("onExit", static (a, v) => a.OnExitEvent = v)
            .Event("onUpdate", static (a, v) => a.OnUpdateEvent = v)
            .Bool("afterUpdates", false, static (a, v) => a.AfterUpdates = v)
            .Bool("fixedSteps", false, static (a, v) => a.FixedSteps = v)
            .Bool("throw", false, static (a, v) => a.Throw = v));

    protected internal override void OnSetUp()
    {
        Write("setup");
        WantsAfterUpdate = AfterUpdates?.Value == true;
        WantsFixedStep = FixedSteps?.Value == true;
    }

    protected internal override void OnEnter()
    {
        _entries++;
        Write("enter");
        if (Throw?.Value == true)
        {
            throw new InvalidOperationException("probe trouble");
        }

        if (Routine?.Value == true)
        {
            StartRoutine(Count(_entries));
        }

        SendEvent(OnEnterEvent);
        if (FinishOnEnter?.Value == true)
        {
            Finish();
        }
    }

    protected internal override void OnUpdate()
    {
        if (Updates?.Value == true)
        {
            Write("update");
        }

        SendEvent(OnUpdateEvent);
    }

    protected internal override void OnAfterUpdate() => Write("after");

    protected internal override void OnFixedStep() => Write("fixed");

    protected internal override void OnExit()
    {
        Write("exit");
        SendEvent(OnExitEvent);
    }

    protected internal override void OnTearDown() => Write("teardown");

    private void Write(string what) => Machines.Trace(World).Add($"{what} {Name}");

    private IEnumerator Count(int entry)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                Machines.Trace(World).Add($"{Name}#{entry} r{i}");
                yield return null;
            }
        }
        finally
        {
            // An ended routine's clean-up runs, as a request it held is let go.
            Machines.Trace(World).Add($"{Name}#{entry} end");
        }
    }
}
