/*
 * Plays a short silent clip on an AudioSource and moves time on only by ticking a World by hand,
 * so every expected position can be worked out from the number of ticks. The tests cover movement
 * and looping, pausing and restarting, clamping of the settings, starting on activation, and the
 * version number that marks control changes. Each test creates its World before any scene object,
 * because the objects are made without being handed one and still have to advance with its ticks.
 */
namespace Korvane.Engine.Tests;

public class AudioSourceTests
{
    // One second: ten mono frames at 10 Hz, so one 0.1 s tick is one frame.
    private static SoundClip Clip() => new("beep", new float[10], 1, 10);

    /// <summary>
    /// Passing false for active lets the clip be assigned before the object is switched on, which
    /// the play-on-awake test needs to see playback begin at activation.
    /// </summary>
    private static AudioSource Source(bool active = true)
    {
        var o = new SceneObject("speaker");
        o.SetActive(active);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip();
        return source;
    }

    private static void Run(World world, int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            world.Tick(0.1f);
        }
    }

    /// <summary>
    /// Expected time is start + ticks × 0.1 × pitch, wrapped into the one-second clip when looping:
    /// 12 ticks give 1.2, so 0.2, and 0.5 - 0.7 = -0.2 becomes 0.8. Without looping, reaching
    /// either end stops the source at 0, as the ten-tick row shows by landing on the end. At pitch
    /// 0.5 the position is 1.5 frames, so fractions of a frame must be kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 3, 0.3f, true)]
    [InlineData(0f, 2f, false, 3, 0.6f, true)]
    [InlineData(0f, 0.5f, false, 3, 0.15f, true)]
    [InlineData(0f, 1f, true, 12, 0.2f, true)]
    [InlineData(0f, 1f, false, 10, 0f, false)]
    [InlineData(0.5f, -1f, false, 3, 0.2f, true)]
    [InlineData(0.5f, -1f, false, 6, 0f, false)]
    [InlineData(0.5f, -1f, true, 7, 0.8f, true)]
    public void Position_advances_by_frame_time_and_pitch_wrapping_or_stopping_at_the_ends(
        float start, float pitch, bool loop, int ticks, float expectedTime, bool expectedPlaying)
    {
        var world = new World();
        var source = Source();
        source.Pitch = pitch;
        source.Loop = loop;
        source.Time = start;
        source.Play();

        Run(world, ticks);

        Assert.Equal(expectedTime, source.Time, 3);
        Assert.Equal(expectedPlaying, source.IsPlaying);
    }

    [Fact]
    public void Playing_to_the_end_raises_finished_once_and_rewinds()
    {
        var world = new World();
        var source = Source();
        var finished = 0;
        source.Finished.AddListener(() => finished++);
        source.Play();

        // Five ticks more than the clip lasts, so an event raised again after the end would be
        // counted.
        Run(world, 15);

        Assert.Equal(1, finished);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_or_unpause_resume_it()
    {
        var world = new World();
        var source = Source();
        source.Play();
        Run(world, 2);
        source.Pause();
        // These ticks must not count: the position stays at the two frames played before the
        // pause.
        Run(world, 3);

        Assert.True(source.IsPaused);
        Assert.Equal(0.2f, source.Time, 3);

        source.UnPause();
        Run(world, 1);
        source.Pause();
        // Play on a paused source resumes it. The total is 2 + 1 + 1 frames, or 0.4 s; a restart
        // here would leave 0.1 s.
        source.Play();
        Run(world, 1);
        Assert.Equal(0.4f, source.Time, 3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_starts_again_and_stop_rewinds()
    {
        var world = new World();
        var source = Source();
        source.Play();
        Run(world, 4);

        // Unlike Play after a pause, Play on a running source goes back to the start, and does so
        // at once, without waiting for a tick.
        source.Play();
        Assert.Equal(0f, source.Time);

        Run(world, 2);
        source.Stop();
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
    }

    /// <summary>
    /// The clip lasts one second, so 5 is cut to 1, the very end, and NaN becomes the start instead
    /// of being stored.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Setting_time_clamps_into_the_clip(float set, float expected)
    {
        _ = new World();
        var source = Source();
        source.Time = set;
        Assert.Equal(expected, source.Time, 4);
    }

    [Fact]
    public void Sample_positions_clamp_and_without_a_clip_there_is_no_position()
    {
        _ = new World();
        var source = Source();
        source.TimeSamples = 50;
        // The upper limit is the frame count itself, one past the last frame index of 9.
        Assert.Equal(10, source.TimeSamples);
        source.TimeSamples = -3;
        Assert.Equal(0, source.TimeSamples);

        source.Clip = null;
        // With no clip there is no length to clamp against, so the assignment has no effect on
        // what is read back.
        source.Time = 0.5f;
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Volume_and_pitch_stay_in_range()
    {
        _ = new World();
        var source = Source();
        source.Volume = 3f;
        // Negative pitch is allowed, since it plays backwards, but it goes no lower than -3.
        source.Pitch = -10f;
        Assert.Equal((1f, -3f), (source.Volume, source.Pitch));
        source.Volume = -1f;
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void Play_on_awake_starts_from_the_beginning_each_time_the_source_becomes_active()
    {
        var world = new World();
        // PlayOnAwake is left at its default, and this test never calls Play, so all playback here
        // comes from activation.
        var source = Source(active: false);
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Run(world, 2);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Two frames were played before the switch-off; the new start must be at 0, not at 0.2 s.
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // Stopped while active, it stays stopped until it is switched on again.
        source.Stop();
        // The ticks show that play on awake acts on becoming active and is not checked again in
        // each frame.
        Run(world, 2);
        Assert.False(source.IsPlaying);
        // Toggling the component counts as becoming active just as toggling its object does.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_nothing_starts()
    {
        _ = new World();
        var o = new SceneObject("speaker");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        // Set while the object is still inactive, because activation is the moment the flag
        // matters. The clip is assigned too, so a missing clip cannot be the reason for the
        // silence.
        source.PlayOnAwake = false;
        source.Clip = Clip();
        o.SetActive(true);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_warns_and_stays_stopped()
    {
        _ = new World();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // Capture begins after the component is added, so the warning found below must come from
        // Play.
        using var log = new LogCapture();

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Contains(log.Warnings, w => w.Contains("[AudioSource] speaker", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_follows_control_changes_but_not_plain_playback()
    {
        var world = new World();
        var source = Source();
        var versions = new List<int> { source.Version };
        source.Play();
        versions.Add(source.Version);
        // Three ticks move the position to 0.3 s, yet the version must stay as it was after Play;
        // setting Time below does change it.
        Run(world, 3);
        Assert.Equal(versions[^1], source.Version);

        source.Pause();
        versions.Add(source.Version);
        source.Time = 0.5f;
        versions.Add(source.Version);
        source.Mute = true;
        versions.Add(source.Version);
        source.Clip = Clip();
        versions.Add(source.Version);

        // All six recorded values must differ, not just neighbours, so a version that returned to
        // an earlier number would fail too.
        Assert.Equal(versions.Count, versions.Distinct().Count());
        // The source was paused above, and neither seeking, muting nor changing the clip may set
        // it going again.
        Assert.False(source.IsPlaying);
    }
}
