using Korvane.Engine;

namespace Korvane.App;

/// <summary>
/// Switches scenes: on its first frame every object of the world is destroyed (itself included)
/// and, at the start of the next frame, the scene registered under <see cref="SceneIndexToLoad"/>
/// is built in their place.
/// </summary>
public sealed class SceneLoader : Component
{
    public int SceneIndexToLoad { get; set; }

    protected override void Start()
    {
        var world = World;
        if (!SceneCatalog.For(world).TryGet(SceneIndexToLoad, out var build))
        {
            Log.Error($"[SceneLoader] There is no scene with index {SceneIndexToLoad}");
            return;
        }

        Log.Info($"[SceneLoader] Loading scene {SceneIndexToLoad}");
        foreach (var root in world.Roots.ToArray())
        {
            root.Destroy();
        }

        // Built once the old objects are gone, so that look-ups by name or type find only the new ones.
        world.MainThread.Post(() => build(world));
    }
}
