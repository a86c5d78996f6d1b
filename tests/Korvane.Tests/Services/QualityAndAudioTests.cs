/*
 * Checks two scene components: the quality controller, which turns system memory into a quality
 * level, and the audio controller, which plays clips through an audio source. The quality tests
 * replace the memory reading and compare the level asked for, the events raised and the level the
 * world ends up with. The audio tests share AudioFixture, which wires a controller to a source and
 * lists its events in order. No test ticks its world, so what they see is the immediate effect of
 * each call.
 */
using Korvane.Engine;
using Korvane.Services;
using Korvane.Testing;

namespace Korvane.Tests.Services;

public sealed class QualityAndAudioTests
{
    /// <summary>
    /// Memory of 900, 1900 and 2900 MB starts levels 1, 2 and 3, and the offset is added afterwards
    /// without a limit: 600 MB with -1 asks for -1, and 16000 MB with 1 asks for 4.
    /// </summary>
    [Theory]
    [InlineData(899, 0, 0)]
    [InlineData(900, 0, 1)]
    [InlineData(1899, 0, 1)]
    [InlineData(1900, 0, 2)]
    [InlineData(2899, 0, 2)]
    [InlineData(2900, 0, 3)]
    [InlineData(600, -1, -1)]
    [InlineData(16000, 1, 4)]
    public void StartUpAsksForTheProfileLevelPlusTheOffset(long memoryMb, int offset, int asked)
    {
        var world = new World();
        using var log = new LogCapture();
        var quality = new SceneObject("Quality", world).AddComponent<QualitySettingsController>();
        // Replaced before Initialize, which is when the memory is read.
        quality.SystemMemorySize = () => memoryMb;
        quality.SetupController(offset);
        var raised = new List<int>();
        quality.OnQualityLevelChanged.AddListener(raised.Add);

        quality.Initialize();

        Assert.True(quality.IsInitialized);
        Assert.Equal([asked], raised);
        Assert.Equal(asked, (int)quality.QualityLevel);
        // The property and the event carry the level as asked, but the world gets it limited to
        // its named levels, so -1 ends up as 0.
        Assert.Equal(Math.Clamp(asked, 0, world.Quality.Names.Count - 1), world.Quality.Level);
        Assert.Contains($"[HardwareProfile] systemMemorySize: {memoryMb}", log.Lines);
        Assert.Contains($"[QualitySettingsController] SetQualityLevel: {asked}", log.Lines);
    }

    [Fact]
    public void TheSameLevelAgainDoesNothingButTheFirstAlwaysApplies()
    {
        var world = new World();
        var quality = new SceneObject("Quality", world).AddComponent<QualitySettingsController>();
        var raised = new List<int>();
        quality.OnQualityLevelChanged.AddListener(raised.Add);
        using var log = new LogCapture();

        // -1 is where the level starts, and still the first set of it is applied.
        quality.SetQualityLevel(-1);
        quality.SetQualityLevel(-1);
        // The property setter counts as a set like the method does, so the call with 2 after it
        // repeats the level and is ignored.
        quality.QualityLevel = QualityLevel.Medium;
        quality.SetQualityLevel(2);

        Assert.Equal([-1, 2], raised);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[QualitySettingsController] SetQualityLevel: ", StringComparison.Ordinal)));
        Assert.Equal(2, world.Quality.Level);
    }

    private sealed class AudioFixture
    {
        public AudioFixture()
        {
            var o = new SceneObject("Audio", World);
            Source = o.AddComponent<AudioSource>();
            // Off from the start, so a source that plays, or a flag that turns true, is the work
            // of the controller.
            Source.PlayOnAwake = false;
            Audio = o.AddComponent<AudioController>();
            Audio.ClipSource = Source;
            // The empty slot sits before "chime", so a search by name has to step over null to
            // reach it.
            Audio.Clips = [Clip("click"), null, Clip("chime")];
            Audio.OnPlayClip.AddListener(() => Events.Add("play"));
            Audio.OnStopClip.AddListener(() => Events.Add("stop"));
            Audio.OnMuteAudio.AddListener(() => Events.Add("mute"));
            Audio.OnUnmuteAudio.AddListener(() => Events.Add("unmute"));
        }

        public World World { get; } = new();

        public AudioSource Source { get; }

        public AudioController Audio { get; }

        public List<string> Events { get; } = [];

        public static SoundClip Clip(string name) => new(name, new float[4800], 1, 48000);
    }

    [Fact]
    public void ClipsPlayByNameAndUnknownNamesAreIgnored()
    {
        var f = new AudioFixture();

        f.Audio.PlayClipByName("chime");
        Assert.True(f.Source.IsPlaying);
        Assert.Equal("chime", f.Source.Clip!.Name);
        Assert.Same(f.Source.Clip, f.Audio.CurrentClip);

        // An unknown name neither stops nor replaces what is playing.
        f.Audio.PlayClipByName("nothing");
        Assert.Equal("chime", f.Source.Clip!.Name);
        Assert.True(f.Source.IsPlaying);

        // Loading another stops the one that plays, and waits for play.
        f.Audio.LoadClip(AudioFixture.Clip("other"));
        Assert.False(f.Source.IsPlaying);
        f.Audio.PlayLoadedClip();
        Assert.True(f.Source.IsPlaying);
        // Two starts give one play event, and the clip that LoadClip cut off gives no stop event.
        Assert.Equal(["play"], f.Events);
    }

    [Fact]
    public void StopRaisesOnlyWhenSomethingPlaysAndPauseHolds()
    {
        var f = new AudioFixture();
        f.Audio.StopClip();
        Assert.Empty(f.Events);

        f.Audio.PlayClipByName("click");
        f.Audio.PauseClip();
        Assert.True(f.Source.IsPaused);
        // Resumes the paused clip. The event list below holds a single "play", so start and resume
        // together raise it once.
        f.Audio.PlayLoadedClip();
        Assert.True(f.Source.IsPlaying);
        f.Audio.StopClip();
        Assert.False(f.Source.IsPlaying);
        Assert.Equal(["play", "stop"], f.Events);
    }

    [Fact]
    public void MuteUnmuteAndFlagsReachTheSource()
    {
        var f = new AudioFixture();
        f.Audio.MuteAudio();
        // Muting works through the source's volume, and unmuting brings it back to full.
        Assert.Equal(0f, f.Source.Volume);
        f.Audio.UnmuteAudio();
        Assert.Equal(1f, f.Source.Volume);

        f.Audio.Loop = true;
        f.Audio.AutoPlay = true;
        Assert.True(f.Source.Loop);
        // AutoPlay ends up in the source's PlayOnAwake, which the fixture had switched off.
        // Setting either flag adds nothing to the events.
        Assert.True(f.Source.PlayOnAwake);
        Assert.Equal(["mute", "unmute"], f.Events);
    }
}
