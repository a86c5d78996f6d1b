/*
 * Checks that a JSON text of an object name and a video address reaches the right player under the
 * content object. The tests build a small tree with Child, call SetVideo on the root's controller,
 * and read the result from the fake player's calls and from the captured log. The capture is
 * opened before SetVideo, so its lines are not missed.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

public sealed class MediaRuntimeControllerTests
{
    private readonly World _world = new();

    [Fact]
    public void Content_switches_the_video_of_a_player_found_under_the_named_object()
    {
        var root = new SceneObject("Content", _world);
        var runtime = root.AddComponent<MediaRuntimeController>();
        var screen = Child(root, "Screen");
        var inner = Child(screen, "Panel");
        // The player sits one level below the named object and is switched off, so the search has
        // to go down the tree and include inactive objects.
        inner.SetActive(false);
        var fake = inner.AddComponent<FakeVideoBehaviour>();
        inner.AddComponent<VideoPlayerController>();
        using var log = new LogCapture();

        runtime.SetVideo("""["Screen", "/videos/b.mp4"]""");

        // An inactive player keeps the address and loads it on its first frame.
        Assert.Empty(fake.Calls);
        inner.SetActive(true);
        _world.Tick(0.1f);
        Assert.Contains("LoadVideo(/videos/b.mp4)", fake.Calls);
        Assert.Contains("SetVideo targetGO: Screen videoUrl: /videos/b.mp4", log.Lines);
    }

    /// <summary>
    /// The cases fail at successive steps: a list with one item instead of two, a name that matches
    /// no object, and an object found but without a player. Each must leave its own log line and
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("""["Screen"]""", "[AugmentationController] jsonString malformed: [\"Screen\"]")]
    [InlineData("""["Nowhere", "/v.mp4"]""", "SetVideo targetGO == null targetName: Nowhere context: Content")]
    [InlineData("""["Empty", "/v.mp4"]""", "No VideoPlayerController Found")]
    public void A_wrong_text_a_missing_object_or_no_player_is_logged(string json, string line)
    {
        var root = new SceneObject("Content", _world);
        var runtime = root.AddComponent<MediaRuntimeController>();
        Child(root, "Empty");
        using var log = new LogCapture();
        runtime.SetVideo(json);
        Assert.Contains(line, log.Lines);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }
}
