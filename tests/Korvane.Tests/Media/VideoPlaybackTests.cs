/*
 * Plays real clips through the video controller and compares the texture with pictures taken from
 * the source file. The clips are made once and shared by the class, while xUnit gives each test a
 * new instance with its own world, event list and play time. A test gets a controller from Player,
 * loads a clip, and uses WaitFor until it plays. PlayTo then moves game time on and lets the
 * decoder catch up, and AssertShows checks the picture.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

/// <summary>The real player (ffmpeg) headless: what is on the surface is the source's picture at the clock's time.</summary>
public sealed class VideoPlaybackTests(VideoClips clips) : IClassFixture<VideoClips>
{
    private const float Dt = 1f / 30f;

    private readonly World _world = new(new WorldOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly List<string> _events = [];
    private VideoPlayerController _player = null!;

    [FfmpegFact]
    public void A_video_plays_its_pictures_at_their_times_with_its_sound()
    {
        var player = Player(loop: false);
        player.LoadVideo(clips.Clip);
        WaitFor(() => player.IsPlaying, "playing");
        Assert.Equal(["requested", "ready", "started"], _events);
        var behaviour = (UT_VideoPlayerController)player.Behaviour!;
        Assert.Same(behaviour.VideoTexture, player.ShownTexture);

        foreach (var t in new[] { 0.5, 1.0, 1.6 })
        {
            // The times are counted from the start of play, not from the previous stop, so this
            // plays 0.5 s, then another 0.5 s, then 0.6 s.
            PlayTo(behaviour, t);
            AssertShows(clips.Clip, behaviour, t);
        }

        var sound = behaviour.AudioSource!;
        Assert.True(sound.IsPlaying);
        Assert.InRange(sound.Clip!.Length, 1.9f, 2.1f);
        // Sound and clock may differ by the permitted drift plus one tick, since the clock moves
        // in whole ticks.
        Assert.InRange(Math.Abs(sound.Time - behaviour.ClockTime), 0, UT_VideoPlayerController.MaxDrift + Dt);
        Assert.Equal(2f, player.GetDuration(), 1);
    }

    [FfmpegFact]
    public void A_looping_video_comes_round_to_its_start()
    {
        var player = Player(loop: true);
        player.LoadVideo(clips.Short);
        WaitFor(() => player.IsPlaying, "playing");
        var behaviour = (UT_VideoPlayerController)player.Behaviour!;
        // The clip lasts 1 s, so 1.4 s of play means one full pass and 0.4 s of the next, which
        // the range below allows 0.05 s either way.
        PlayTo(behaviour, 1.4);
        Assert.Contains("loop", _events);
        Assert.InRange(behaviour.ClockTime, 0.35, 0.45);
        AssertShows(clips.Short, behaviour, behaviour.ClockTime);
        Assert.True(player.IsPlaying);
    }

    [FfmpegFact]
    public void Seeking_with_the_slider_shows_the_picture_at_that_point()
    {
        var player = Player(loop: false);
        player.LoadVideo(clips.Clip);
        WaitFor(() => player.IsPlaying, "playing");
        var behaviour = (UT_VideoPlayerController)player.Behaviour!;
        PlayTo(behaviour, 0.3);

        player.SeekSliderHeldDown();
        // The slider takes a fraction of the length: 0.75 of 2 s is 1.5 s.
        player.SetSeekPosition(0.75f);
        player.SeekSliderReleased();
        Assert.True(player.IsPlaying);
        // With a step of 0 the clock stands still while the decoder works, so the picture is
        // compared at the point sought and not somewhere after it.
        WaitFor(() => behaviour.ShownFrameTime >= 1.49, "the picture at 1.5 s", dt: 0f);
        AssertShows(clips.Clip, behaviour, 1.5);
        Assert.Equal(0.75f, player.GetCurrentPosition(), 2);
    }

    [FfmpegFact]
    public void A_video_loaded_while_another_plays_plays_on_with_its_own_picture()
    {
        var player = Player(loop: true);
        player.LoadVideo(clips.Short);
        WaitFor(() => player.IsPlaying, "the first video playing");
        player.LoadVideo(clips.Clip);
        var behaviour = (UT_VideoPlayerController)player.Behaviour!;
        // Asks for readiness as well as playing, because a playing flag alone could still belong
        // to the first video.
        WaitFor(() => behaviour.IsReady && behaviour.IsPlaying, "the second video playing");
        Assert.True(player.IsPlaying);
        Assert.Same(behaviour.VideoTexture, player.ShownTexture);
        PlayTo(behaviour, 1.2);
        AssertShows(clips.Clip, behaviour, behaviour.ClockTime);
    }

    [FfmpegTheory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("cut short")]
    [InlineData("not a video")]
    public void A_file_that_cannot_play_fails_and_the_next_one_plays(string which)
    {
        var player = Player(loop: false);
        var path = which switch
        {
            "missing" => clips.File("absent.mp4"),
            "truncated" => clips.Truncated,
            "cut short" => clips.CutShort,
            _ => clips.NotVideo,
        };
        player.LoadVideo(path);
        // The wait is for the event and keeps the clock moving, because the clip that was cut
        // short starts to play and fails only when its pictures run out.
        WaitFor(() => _events.Contains("failed"), "the failure", dt: Dt);
        Assert.Contains("closed", _events);
        Assert.False(player.IsPlaying);

        _events.Clear();
        player.LoadVideo(clips.Short);
        WaitFor(() => player.IsPlaying, "the next video playing");
    }

    [FfmpegFact]
    public void A_link_to_a_page_about_a_video_opens_the_page_and_fails_the_video()
    {
        using var server = new FaultServer();
        server.Reply("/watch", FaultReply.Ok("<html><body>a video's page</body></html>"u8.ToArray(), "text/html; charset=utf-8"));
        var opened = new List<string>();
        // Takes the place of the desktop's opener before the load, noting the address and
        // reporting success, so no browser starts during the test.
        _world.Services.Set(new Platform.Desktop.UrlOpener(info =>
        {
            opened.Add(info.ArgumentList.Single());
            return true;
        }));
        var player = Player(loop: false);
        player.IsNetworkReachable = () => true;
        player.LoadVideo(server.BaseUrl + "/watch");
        WaitFor(() => _events.Contains("failed"), "the failure", dt: Dt);
        Assert.Equal([server.BaseUrl + "/watch"], opened);
    }

    private VideoPlayerController Player(bool loop)
    {
        var screen = new SceneObject("Screen", _world);
        screen.AddComponent<Canvas>();
        _player = screen.AddComponent<VideoPlayerController>();
        // Starts with no address and with autoplay on, so a test's own LoadVideo leads to playing
        // without a separate play call.
        _player.SetupController(string.Empty, tapToStop: false, autoPlay: true, loop: loop, downloadBeforePlaying: false);
        _player.OnPlaybackRequested.AddListener(() => _events.Add("requested"));
        _player.OnPlaybackReady.AddListener(() => _events.Add("ready"));
        _player.OnPlaybackStarted.AddListener(() => _events.Add("started"));
        _player.OnLoopPointReached.AddListener(() => _events.Add("loop"));
        _player.OnPlaybackClosed.AddListener(() => _events.Add("closed"));
        _player.OnPlaybackFailed.AddListener(() => _events.Add("failed"));
        return _player;
    }

    /// <summary>Plays on until <paramref name="seconds"/> of game time since play began, then waits (the clock held) until the decoder has caught up.</summary>
    private void PlayTo(UT_VideoPlayerController behaviour, double seconds)
    {
        while (_played < seconds - 1e-6)
        {
            // The last step is cut to what is left, so play stops at the asked time and not up to
            // a tick beyond it. The small margin in the loop keeps rounding in the sum from adding
            // one more tiny tick.
            var step = (float)Math.Min(Dt, seconds - _played);
            _world.Tick(step);
            _played += step;
        }

        // The pass must match as well as the time. After a loop, with the clock at 0.4 s, a
        // picture left from 0.9 s of the previous pass would meet the time test alone.
        WaitFor(() => behaviour.ShownFramePass == behaviour.ClockPass && behaviour.ShownFrameTime > behaviour.ClockTime - Dt - 1e-6, "the decoder to catch up", dt: 0f);
    }

    /// <summary>
    /// Game seconds ticked by PlayTo since the last wait that moved the clock.
    /// </summary>
    private double _played;

    private void WaitFor(Func<bool> condition, string what, float dt = Dt)
    {
        _world.TickUntil(condition, what, dt);
        if (dt > 0f)
        {
            // A wait with a moving clock ends where play begins, so counting starts again from
            // there. A wait with a step of 0, like the one in PlayTo, must leave the count alone,
            // or the next PlayTo would play too far.
            _played = 0;
        }
    }

    private static void AssertShows(string source, UT_VideoPlayerController behaviour, double seconds)
    {
        var texture = (Texture2D)behaviour.VideoTexture!;
        var expected = TestClips.FrameAt(source, Math.Max(0, behaviour.ShownFrameTime - 0.001), texture.Width, texture.Height);
        // A second picture 0.3 s away proves that the match means something: a clip whose pictures
        // all looked alike would fail here. It is taken earlier when the time is past 0.5 s and
        // later otherwise, so 1.0 compares with 0.7 and 0.5 with 0.8.
        var away = TestClips.FrameAt(source, seconds > 0.5 ? seconds - 0.3 : seconds + 0.3, texture.Width, texture.Height);
        var difference = TestClips.Difference(texture.Pixels, expected);
        // The shown picture may be one tick and 1 ms from the asked time, about 0.034 s.
        Assert.True(Math.Abs(behaviour.ShownFrameTime - seconds) <= Dt + 1e-3, $"the picture of {behaviour.ShownFrameTime:0.###} s shows at {seconds:0.###} s");
        Assert.True(difference < 3 && TestClips.Difference(texture.Pixels, away) > 6, $"at {seconds:0.###} s: difference {difference:0.##} from the source");
    }
}
