/*
 * Drives a VideoPlayerController through its public calls and checks what it raises and what it
 * asks of the player underneath. The constructor puts the controller and a FakeVideoBehaviour on
 * one object, and its listeners write each raised event as text into _events, so a test can
 * compare order as well as content. Tests play the video engine's part by calling Prepare, by
 * invoking the fake's callbacks or by setting its Duration and Position. Those that look only at
 * later steps clear _events, or the fake's Calls, once the video is prepared.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

/// <summary>The controller's rules over a player that does what it is told: every event in order, and the edge cases.</summary>
public sealed class VideoPlayerControllerTests
{
    private readonly World _world = new(new WorldOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly List<string> _events = [];
    private readonly FakeVideoBehaviour _fake;
    private readonly VideoPlayerController _player;

    public VideoPlayerControllerTests()
    {
        var o = new SceneObject("Screen", _world);
        o.AddComponent<Canvas>();
        _fake = o.AddComponent<FakeVideoBehaviour>();
        _player = o.AddComponent<VideoPlayerController>();
        // Reachability is a delegate, so the tests do not depend on the network of the machine
        // they run on; one test swaps it to return false.
        _player.IsNetworkReachable = () => true;
        _player.SetAutoPlay(true);
        _player.OnPlaybackRequested.AddListener(() => _events.Add("requested"));
        _player.OnPlaybackReady.AddListener(() => _events.Add("ready"));
        _player.OnPlaybackStarted.AddListener(() => _events.Add("started"));
        _player.OnPlaybackPaused.AddListener(() => _events.Add("paused"));
        _player.OnPlaybackStopped.AddListener(() => _events.Add("stopped"));
        _player.OnLoopPointReached.AddListener(() => _events.Add("loop"));
        _player.OnPlaybackClosed.AddListener(() => _events.Add("closed"));
        _player.OnPlaybackFailed.AddListener(() => _events.Add("failed"));
        // Two decimals in the invariant culture keep the expected texts the same on every machine:
        // 0.4 gives "seek 0.4" and 1 gives "seek 1".
        _player.OnSeekPositionChanged.AddListener(v => _events.Add(FormattableString.Invariant($"seek {v:0.##}")));
        _player.OnVolumeChanged.AddListener(v => _events.Add(FormattableString.Invariant($"volume {v:0.##}")));
        // One frame runs before each test body, so loading starts on components that have already
        // been through a tick.
        _world.Tick(0.1f);
    }

    [Fact]
    public void A_video_goes_through_its_events_in_order()
    {
        _player.SetupController("/videos/a.mp4", tapToStop: false, autoPlay: true, loop: true, downloadBeforePlaying: false);
        _player.LoadVideo("file:///videos/a.mp4");
        _fake.Prepare();
        Assert.True(_player.IsPlaying);
        Assert.Same(_fake.VideoTexture, _player.ShownTexture);

        _player.PauseVideo();
        _player.TogglePlayback(true);
        _player.StopVideo();
        Assert.Null(_player.ShownTexture);
        _player.UnloadVideo();

        Assert.Equal(["requested", "ready", "started", "paused", "started", "stopped", "closed"], _events);
        Assert.Contains("LoadVideo(/videos/a.mp4)", _fake.Calls);
    }

    /// <summary>
    /// A repeated load skips "requested" as well as the player's LoadVideo. Auto play is off here,
    /// so nothing follows "ready".
    /// </summary>
    [Fact]
    public void Loading_the_loaded_video_again_is_ready_at_once_without_a_reload()
    {
        _player.SetAutoPlay(false);
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _fake.Calls.Clear();
        _events.Clear();

        _player.LoadVideo("/videos/a.mp4");
        Assert.Equal(["ready"], _events);
        Assert.DoesNotContain(_fake.Calls, c => c.StartsWith("LoadVideo", StringComparison.Ordinal));
    }

    /// <summary>
    /// With auto play off, the "started" after "ready" can only come from the remembered PlayVideo
    /// call.
    /// </summary>
    [Fact]
    public void Play_before_the_video_is_ready_is_kept_until_it_is()
    {
        _player.SetAutoPlay(false);
        _player.LoadVideo("/videos/a.mp4");
        _player.PlayVideo();
        Assert.False(_player.IsPlaying);
        _fake.Prepare();
        Assert.True(_player.IsPlaying);
        Assert.Equal(["requested", "ready", "started"], _events);
    }

    [Fact]
    public void A_tap_closes_a_video_that_stops_on_a_tap()
    {
        _player.SetupController(string.Empty, tapToStop: true, autoPlay: true, loop: true, downloadBeforePlaying: false);
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _events.Clear();
        var input = new Korvane.Tests.UI.ScriptedPointer(_world);
        // The point is the centre of the 800 by 600 screen. The events are compared only after the
        // tick that follows the press.
        input.Press(new System.Numerics.Vector2(400, 300));
        _world.Tick(0.1f);
        Assert.Equal(["stopped", "closed"], _events);
    }

    /// <summary>
    /// The volume is already 1, so setting 1 again raises nothing, while 0.25 does. A seek on the
    /// stopped video raises no event and does not reach the player.
    /// </summary>
    [Fact]
    public void The_toggle_does_not_start_a_stopped_video_and_volume_and_seek_need_a_change()
    {
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _player.StopVideo();
        _events.Clear();

        _player.TogglePlayback(true);
        _player.SetVolumeLevel(1f);
        _player.SetSeekPosition(0.5f);
        Assert.Empty(_events);
        Assert.DoesNotContain(_fake.Calls, c => c.StartsWith("SetSeekPosition", StringComparison.Ordinal));

        _player.SetVolumeLevel(0.25f);
        Assert.Equal(["volume 0.25"], _events);
    }

    /// <summary>
    /// The video was playing when the slider was taken, so releasing it starts playback again.
    /// Positions are fractions of the video: 1.7 is clamped to 1 before the event is raised.
    /// </summary>
    [Fact]
    public void Holding_the_slider_pauses_seeks_and_lets_go_to_play_on()
    {
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _events.Clear();

        _player.SeekSliderHeldDown();
        _player.SetSeekPosition(0.4f);
        _player.SetSeekPosition(1.7f);
        _player.SeekSliderReleased();
        Assert.Equal(["paused", "seek 0.4", "seek 1", "started"], _events);
    }

    /// <summary>
    /// The offset in seconds is divided by the duration and clamped to 0..1: 2 of 10 seconds gives
    /// 0.2, and 30 of 10 gives 3, which becomes 1. An expected value of -1 means that no seek may
    /// reach the player, as with a duration of zero or less, where no fraction can be worked out.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0.2f)]
    [InlineData(10f, -30f, 0f)]
    [InlineData(10f, 30f, 1f)]
    [InlineData(0f, 2f, -1f)]
    [InlineData(-1f, 2f, -1f)]
    public void Seek_offsets_stay_within_the_video_and_need_a_length(float duration, float seconds, float expected)
    {
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _fake.Duration = duration;
        _fake.Calls.Clear();
        _player.SetSeekOffset(seconds);
        if (expected < 0)
        {
            Assert.DoesNotContain(_fake.Calls, c => c.StartsWith("SetSeekPosition", StringComparison.Ordinal));
        }
        else if (expected > 0)
        {
            Assert.Contains(FormattableString.Invariant($"SetSeekPosition({expected:0.###})"), _fake.Calls);
        }
    }

    /// <summary>
    /// Refusal comes before "requested" and before the player is called, so a listener hears
    /// "failed" alone. The concat address shows that text with a scheme in front is not taken for a
    /// plain file path.
    /// </summary>
    [Theory]
    [InlineData("rtmp://example.org/live")]
    [InlineData("concat:/a.mp4|/b.mp4")]
    [InlineData("ftp://example.org/a.mp4")]
    public void Addresses_other_than_files_and_http_are_refused(string address)
    {
        _player.LoadVideo(address);
        Assert.Equal(["failed"], _events);
        Assert.DoesNotContain(_fake.Calls, c => c.StartsWith("LoadVideo", StringComparison.Ordinal));
    }

    /// <summary>
    /// The loopback address gets as far as "requested" although reachability still reports false,
    /// so the check depends on the host and not only on the scheme.
    /// </summary>
    [Fact]
    public void Without_a_network_an_address_fails_but_a_server_on_this_machine_plays()
    {
        _player.IsNetworkReachable = () => false;
        _player.LoadVideo("https://example.org/a.mp4");
        Assert.Equal(["failed"], _events);

        _events.Clear();
        _player.LoadVideo("http://127.0.0.1:8080/a.mp4");
        Assert.Equal(["requested"], _events);
    }

    /// <summary>
    /// The failure is raised last, so a listener to it finds the video already stopped and closed.
    /// </summary>
    [Fact]
    public void A_player_error_closes_the_video_and_reports_the_failure()
    {
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _events.Clear();
        _fake.OnVideoError!("broken");
        Assert.Equal(["stopped", "closed", "failed"], _events);
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// The end is announced before the stop, and the video is stopped but not closed.
    /// </summary>
    [Fact]
    public void A_video_that_does_not_loop_stops_at_its_end()
    {
        _player.SetupController(string.Empty, tapToStop: false, autoPlay: true, loop: false, downloadBeforePlaying: false);
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _events.Clear();
        _fake.OnVideoEndReached!();
        Assert.Equal(["loop", "stopped"], _events);
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// In the first tick after playback starts, the player's position is left alone and neither
    /// slider nor event follows it. The second tick picks up 0.3, moves the bound slider and raises
    /// the seek event.
    /// </summary>
    [Fact]
    public void The_position_moves_the_slider_from_the_frame_after_play()
    {
        var slider = new SceneObject("Slider", _world).AddComponent<Slider>();
        _player.BindControls(null, slider);
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        _events.Clear();
        _fake.Position = 0.3f;
        _world.Tick(0.1f);
        Assert.Empty(_events);
        _world.Tick(0.1f);
        Assert.Equal(["seek 0.3"], _events);
        Assert.Equal(0.3f, slider.Value, 3);
    }

    /// <summary>
    /// Two renderers share one material. The video must land on a material of the quad's own,
    /// because writing to the shared one would show it on the other mesh too; the shared
    /// MainTexture staying null proves that.
    /// </summary>
    [Fact]
    public void A_mesh_surface_shows_the_video_on_its_own_material()
    {
        var shared = new Material("Panel");
        var quad = new SceneObject("Quad", _world);
        quad.AddComponent<MeshFilter>();
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var other = new SceneObject("Other", _world).AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;

        _player.SurfaceGO = quad;
        _player.LoadVideo("/videos/a.mp4");
        _fake.Prepare();
        Assert.Same(_fake.VideoTexture, renderer.SharedMaterial!.MainTexture);
        Assert.Null(shared.MainTexture);
    }
}
