using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// The one set of global variables of a world, shared by all its machines. Packages declare the
/// globals their machines use; the first declaration of a name makes it, later ones find it.
/// </summary>
public sealed class MachineGlobals
{
    public VariableSet Variables { get; } = new();

    /// <summary>The world's globals, kept in its service registry.</summary>
    public static MachineGlobals Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new MachineGlobals());
    }
}
