using Korvane.App;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Player.Watch;

/// <summary>
/// Reloads the application in place: the main scene is built again in the same world (the way the
/// application reloads itself), so the window, the simulated device and its pose stay. The tracking
/// layer forgets its datasets first, so that rebuilt ones are read afresh rather than answered from
/// the copies loaded before.
/// </summary>
internal static class ApplicationReload
{
    public static void Reload(World world)
    {
        if (TrackingSession.Find(world) is { } session)
        {
            foreach (var dataset in session.Datasets.ToList())
            {
                session.UnloadDataset(dataset);
            }
        }

        new SceneObject(nameof(ApplicationReload), world).AddComponent<SceneLoader>().SceneIndexToLoad = MainScene.Index;
    }

    /// <summary>Has a reload of the main scene build the player's own objects too (a reload destroys every object of the world).</summary>
    public static void KeepOnReload(World world, Action<World> build)
    {
        var catalog = SceneCatalog.For(world);
        if (catalog.TryGet(MainScene.Index, out var main))
        {
            catalog.Register(MainScene.Index, w =>
            {
                build(w);
                main(w);
            });
        }
    }
}
