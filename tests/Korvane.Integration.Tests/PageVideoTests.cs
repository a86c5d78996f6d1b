using Korvane.Engine;
using Korvane.Media;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// The video on the garden page's content, in the player's main scene headless: its screen shows
/// the package's clip at the clock's time, comes round at its end, seeks, and a file that cannot
/// play fails without taking the application with it.
/// </summary>
public sealed class PageVideoTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    private const float Dt = 1f / 30f;

    [Fact]
    public void The_garden_screen_plays_its_clip_loops_and_seeks()
    {
        using var ar = new ARSession(sample);
        ar.Start();
        var (player, behaviour) = Screen(ar);
        var clip = player.VideoPath;
        Assert.EndsWith(Path.Combine("package-videos", "garden", "videos", "garden.mp4"), clip, StringComparison.Ordinal);
        var loops = 0;
        player.OnLoopPointReached.AddListener(() => loops++);

        foreach (var t in new[] { 0.5, 2.0, 3.5 })
        {
            PlayTo(ar, behaviour, 0, t);
            AssertShows(clip, behaviour, t);
        }

        // Round its four seconds and on.
        PlayTo(ar, behaviour, 1, 0.6);
        Assert.Equal(1, loops);
        AssertShows(clip, behaviour, 0.6);

        player.SeekSliderHeldDown();
        player.SetSeekPosition(0.5f);
        player.SeekSliderReleased();
        ar.World.TickUntil(() => behaviour.ShownFramePass == 0 && Math.Abs(behaviour.ShownFrameTime - 2.0) < Dt + 1e-3, "the picture at 2 s", dt: 0f);
        AssertShows(clip, behaviour, 2.0);
        Assert.True(player.IsPlaying);

        // The clip's own sound plays through the screen's audio source, in step with the picture.
        var sound = behaviour.AudioSource!;
        Assert.True(sound.IsPlaying);
        Assert.InRange(Math.Abs(sound.Time - behaviour.ClockTime), 0, UT_VideoPlayerController.MaxDrift + Dt);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("text")]
    [InlineData("rtmp://example.org/live")]
    public void A_video_that_cannot_play_fails_and_the_application_goes_on(string which)
    {
        using var ar = new ARSession(sample);
        using var folder = new TempFolder();
        ar.Start();
        var (player, _) = Screen(ar);
        var clip = player.VideoPath;
        var bytes = File.ReadAllBytes(clip);
        var address = which switch
        {
            "missing" => folder.File("absent.mp4"),
            "truncated" => Write(folder.File("cut.mp4"), bytes[..(bytes.Length / 3)]),
            "text" => Write(folder.File("notes.mp4"), "not a video"u8.ToArray()),
            _ => which,
        };
        var failed = false;
        player.OnPlaybackFailed.AddListener(() => failed = true);
        player.LoadVideo(address);
        ar.TickUntil(() => failed, wait: true);

        // A file that was tried has closed the screen's video; a refused address never touched it.
        Assert.Equal(which.Contains("://", StringComparison.Ordinal), player.IsPlaying);

        // The application runs on, and the screen plays its own clip again when asked.
        ar.Tick(10);
        Assert.True(ar.App.IsRunning);
        player.LoadVideo(clip);
        ar.TickUntil(() => player.IsPlaying, wait: true);
    }

    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Looks at the garden until its screen plays.</summary>
    private static (VideoPlayerController Player, UT_VideoPlayerController Behaviour) Screen(ARSession ar)
    {
        var garden = ar.Augmentation("aug-garden");
        ar.LookAt("page-garden", distance: 0.3f);
        ar.TickUntil(() => garden.IsEnabled, wait: true);
        VideoPlayerController? player = null;
        ar.TickUntil(() => (player = garden.SceneObject.GetComponentInChildren<VideoPlayerController>()) is { IsPlaying: true }, wait: true);
        return (player!, (UT_VideoPlayerController)player!.Behaviour!);
    }

    /// <summary>Plays on (frames of the fixed length) until the clock reaches the time, then waits, the clock held, for the decoder.</summary>
    private static void PlayTo(ARSession ar, UT_VideoPlayerController behaviour, int pass, double seconds)
    {
        while (behaviour.ClockPass < pass || (behaviour.ClockPass == pass && behaviour.ClockTime < seconds - 1e-6))
        {
            var left = behaviour.ClockPass < pass ? Dt : seconds - behaviour.ClockTime;
            ar.World.Tick((float)Math.Clamp(left, 1e-4, Dt));
        }

        ar.World.TickUntil(
            () => behaviour.ShownFramePass == behaviour.ClockPass && behaviour.ShownFrameTime > behaviour.ClockTime - Dt - 1e-6,
            "the screen's picture to catch up with its clock",
            dt: 0f);
    }

    private static void AssertShows(string clip, UT_VideoPlayerController behaviour, double seconds)
    {
        var texture = (Texture2D)behaviour.VideoTexture!;
        var expected = TestClips.FrameAt(clip, Math.Max(0, behaviour.ShownFrameTime - 0.001), texture.Width, texture.Height);
        var away = TestClips.FrameAt(clip, seconds > 1 ? seconds - 0.5 : seconds + 0.5, texture.Width, texture.Height);
        var same = TestClips.Difference(texture.Pixels, expected);
        var other = TestClips.Difference(texture.Pixels, away);
        Assert.True(Math.Abs(behaviour.ShownFrameTime - seconds) <= Dt + 1e-3, $"the picture of {behaviour.ShownFrameTime:0.###} s is on the screen at {seconds:0.###} s");
        Assert.True(same < 3 && other > same + 3, $"at {seconds:0.###} s the screen differs by {same:0.##} from the clip and by {other:0.##} from half a second away");
    }
}
