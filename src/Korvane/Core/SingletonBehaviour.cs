using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// One instance per type, reached as <c>T.Instance</c>: the stored one while it lives, else the first
/// active one in the loaded scene, else a new object named after the type's full name.
/// </summary>
public abstract class SingletonBehaviour<T> : Initializable
    where T : SingletonBehaviour<T>, new()
{
#pragma warning disable CA1000 // the single-instance look-up is the point of this type
    private static T? _instance;

    /// <summary>Never empty: a destroyed instance, or one of another world, counts as absent.</summary>
    public static T Instance
    {
        get
        {
            var world = World.Current;
            var stored = _instance;
            if (stored is not null && !stored.IsDestroyed && ReferenceEquals(stored.World, world))
            {
                return stored;
            }

            stored = world.FindFirst<T>();
            if (stored is null || stored.IsDestroyed)
            {
                stored = new SceneObject(typeof(T).FullName ?? typeof(T).Name, world).AddComponent<T>();
            }

            _instance = stored;
            return stored;
        }
    }
#pragma warning restore CA1000
}
