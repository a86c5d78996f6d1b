using Korvane.Engine;

namespace Korvane.App;

/// <summary>
/// The scenes a world can switch to, by index: each is a routine that builds its objects into the
/// world. The host registers them (index 0 is the main scene).
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<int, Action<World>> _builders = [];

    /// <summary>The world's catalog, made empty the first time it is asked for.</summary>
    public static SceneCatalog For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new SceneCatalog());
    }

    public void Register(int index, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[index] = build;
    }

    public bool TryGet(int index, out Action<World> build) => _builders.TryGetValue(index, out build!);
}
