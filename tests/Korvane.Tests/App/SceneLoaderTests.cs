/*
 * Checks that a scene change takes two frames: in the first tick the loader clears the world,
 * itself included, and in the second the builder registered for its index creates the new scene.
 * An index without a scene is logged as an error and leaves the world untouched.
 */
using Korvane.App;
using Korvane.Engine;

namespace Korvane.Tests.App;

public sealed class SceneLoaderTests
{
    private readonly World _world = new();

    [Fact]
    public void The_loader_replaces_every_object_with_the_registered_scene_on_the_next_frame()
    {
        SceneCatalog.For(_world).Register(1, w => _ = new SceneObject("Main", w));
        var old = new SceneObject("Splash");
        new SceneObject("Loader").AddComponent<SceneLoader>().SceneIndexToLoad = 1;

        _world.Tick(0.1f);
        Assert.True(old.IsDestroyed);
        Assert.Empty(_world.Roots);

        _world.Tick(0.1f);
        Assert.Equal(["Main"], _world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void An_unknown_scene_index_is_logged_and_nothing_changes()
    {
        var old = new SceneObject("Splash");
        new SceneObject("Loader").AddComponent<SceneLoader>().SceneIndexToLoad = 7;
        using var log = new LogCapture();
        // Two ticks, as many as a successful change needs.
        _world.Tick(0.1f);
        _world.Tick(0.1f);
        Assert.False(old.IsDestroyed);
        Assert.True(log.Has(LogLevel.Error, "[SceneLoader] There is no scene with index 7"));
    }
}
