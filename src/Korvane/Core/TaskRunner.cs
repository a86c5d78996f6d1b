using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// Runs frame routines for interface objects, so that a routine goes on while the object that
/// started it is inactive. One shared runner per world lives on an object named "Task Runner",
/// made by the first element that asks for it.
/// </summary>
public sealed class TaskRunner : Component
{
    public const string ObjectName = "Task Runner";

    private static TaskRunner? _shared;

    /// <summary>The world's shared runner: the one on the "Task Runner" object, made when there is none.</summary>
    public static TaskRunner Shared(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stored = _shared;
        if (stored is not null && !stored.IsDestroyed && ReferenceEquals(stored.World, world))
        {
            return stored;
        }

        stored = world.Find(ObjectName, includeInactive: true)?.GetComponent<TaskRunner>();
        if (stored is null || stored.IsDestroyed)
        {
            stored = new SceneObject(ObjectName, world).AddComponent<TaskRunner>();
        }

        _shared = stored;
        return stored;
    }
}
