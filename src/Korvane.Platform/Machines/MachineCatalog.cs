using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Platform.Machines;

/// <summary>
/// The machines of one package as read from its manifest: the globals it declares, its machine
/// templates, its machines, and every problem found. A player makes the machines of a template on
/// each copy of it; packing and linting report the problems.
/// </summary>
public sealed class MachineCatalog
{
    internal MachineCatalog(IReadOnlyList<VariableDefinition> globals, IReadOnlyList<MachineDefinition> templates, IReadOnlyList<MachineDefinition> machines, IReadOnlyList<MachineProblem> problems)
    {
        Globals = globals;
        Templates = templates;
        Machines = machines;
        Problems = problems;
    }

    public static MachineCatalog Empty { get; } = new([], [], [], []);

    public IReadOnlyList<VariableDefinition> Globals { get; }

    public IReadOnlyList<MachineDefinition> Templates { get; }

    /// <summary>The machines that can be made, in manifest order (faulty ones are left out).</summary>
    public IReadOnlyList<MachineDefinition> Machines { get; }

    public IReadOnlyList<MachineProblem> Problems { get; }

    public bool HasFaults => Problems.Any(p => p.IsFault);

    /// <summary>Reads a manifest's machines against the registered actions.</summary>
    public static MachineCatalog Read(PackageManifest manifest, ActionRegistry actions)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(actions);
        if (manifest.StateMachines.Count == 0 && manifest.MachineTemplates.Count == 0 && manifest.GlobalVariables.Count == 0)
        {
            return Empty;
        }

        return new MachineReader(manifest, actions).Read();
    }

    /// <summary>
    /// Declares the globals in the world and makes, on a built copy of a template (its root), the
    /// machines whose object lies in it, in manifest order. Problems are logged as warnings.
    /// </summary>
    public IReadOnlyList<StateMachine> AddMachines(string templateName, SceneObject root) =>
        AddMachines(templateName, root, null, static m => Log.Warning("[StateMachine] " + m));

    /// <summary>Declares the package's globals in a world: a name not there yet is made with its value; one already there keeps its value.</summary>
    public void DeclareGlobals(World world) => DeclareGlobals(world, null, static m => Log.Warning("[StateMachine] " + m));

    internal IReadOnlyList<StateMachine> AddMachines(string templateName, SceneObject root, IMachineAssets? assets, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        ArgumentNullException.ThrowIfNull(root);
        if (Machines.Count == 0)
        {
            return [];
        }

        DeclareGlobals(root.World, assets, warn);
        var made = new List<StateMachine>();
        foreach (var machine in Machines)
        {
            if (!string.Equals(machine.TemplatePart, templateName, StringComparison.Ordinal))
            {
                continue;
            }

            var owner = root.Transform.Find(machine.ChildPath)?.SceneObject;
            if (owner is null)
            {
                warn($"{machine.Where}.object: no object '{machine.ObjectPath}' in the loaded template; the machine is skipped");
                continue;
            }

            made.Add(machine.AddTo(owner, assets, warn));
        }

        return made;
    }

    internal void DeclareGlobals(World world, IMachineAssets? assets, Action<string> warn)
    {
        if (Globals.Count == 0)
        {
            return;
        }

        var set = MachineGlobals.Of(world).Variables;
        var context = new MachineContext(world, null, assets, warn);
        foreach (var global in Globals)
        {
            var existing = set.Find(global.Name);
            if (existing is null)
            {
                set.Add(global.Create(context));
            }
            else if (existing.Type != global.Type || (existing is ArrayVariable a && a.ElementType != global.ElementType))
            {
                warn($"{global.Where}: the global variable '{global.Name}' is already {existing.Type} in this world; this declaration is ignored");
            }
        }
    }
}
