using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// What making a machine on an object needs: the object, the package's assets, the globals, and
/// where warnings go. Globals are made without an object (they hold no object literals).
/// </summary>
internal sealed class MachineContext(World world, SceneObject? owner, IMachineAssets? assets, Action<string> warn)
{
    public MachineContext(SceneObject owner, IMachineAssets? assets, Action<string> warn)
        : this(owner.World, owner, assets, warn)
    {
    }

    public SceneObject? Owner { get; } = owner;

    public VariableSet Globals { get; } = MachineGlobals.Of(world).Variables;

    public void Warn(string message) => warn(message);

    /// <summary>"owner", or a path of child names from the owner in which ".." goes up to the parent.</summary>
    public SceneObject? FindObject(string reference, string where)
    {
        if (Owner is null)
        {
            return null;
        }

        if (reference == "owner")
        {
            return Owner;
        }

        Transform? current = Owner.Transform;
        var rest = reference;
        while (current is not null && (rest == ".." || rest.StartsWith("../", StringComparison.Ordinal)))
        {
            current = current.Parent;
            rest = rest.Length > 2 ? rest[3..] : string.Empty;
        }

        var found = current?.Find(rest)?.SceneObject;
        if (found is null)
        {
            warn($"{where}: no object '{reference}' from {Owner.Name}; it is none");
        }

        return found;
    }

    public Material? Material(string name, string where) =>
        assets is null ? Missing<Material>($"{where}: no package to take the material '{name}' from; it is none") : assets.Material(name, m => warn($"{where}: {m}"));

    public Texture? Texture(string name, string where) =>
        assets is null ? Missing<Texture>($"{where}: no package to take the picture '{name}' from; it is none") : assets.Texture(name, m => warn($"{where}: {m}"));

    private T? Missing<T>(string message)
        where T : class
    {
        warn(message);
        return null;
    }
}
