using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>
/// The scenes a world can switch to, by index: each is a routine that builds its objects into the
/// world. The host registers them (index 0 is the main scene).
/// </summary>
public sealed class SceneCatalog
{
    private static readonly ConditionalWeakTable<World, SceneCatalog> Catalogs = new();

    private readonly Dictionary<int, Action<World>> builders = [];

    public static SceneCatalog For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Catalogs.GetValue(world, static _ => new SceneCatalog());
    }

    public void Register(int index, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[index] = build;
    }

    public bool TryGet(int index, out Action<World> build) => builders.TryGetValue(index, out build!);
}
