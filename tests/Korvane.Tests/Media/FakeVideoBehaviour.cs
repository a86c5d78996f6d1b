/*
 * Replaces a video player for tests of the code that drives one. Commands are added to Calls as
 * text in the order they come, and the main ones also change simple state flags. Loading stops
 * halfway on purpose: LoadVideo leaves the player loading, and the test calls Prepare to make it
 * ready and raise the callback.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

/// <summary>A player that does what it is told at once and remembers every call, for the controller's rules.</summary>
public sealed class FakeVideoBehaviour : Component, IVideoPlayerBehaviour
{
    public List<string> Calls { get; } = [];

    public Texture? VideoTexture { get; set; } = new Texture2D(4, 4, "Video");

    public bool IsLoading { get; set; }

    public bool IsPlaying { get; set; }

    public bool IsPaused { get; set; }

    public bool IsReady { get; set; }

    public float Position { get; set; }

    public float Duration { get; set; } = 10f;

    public Action? OnVideoPrepared { get; set; }

    public Action? OnVideoEndReached { get; set; }

    public Action<string>? OnVideoError { get; set; }

    public void SetAutoPlay(bool autoPlay) => Calls.Add($"SetAutoPlay({autoPlay})");

    public void SetLoop(bool loop) => Calls.Add($"SetLoop({loop})");

    public void LoadVideo(string url)
    {
        Calls.Add($"LoadVideo({url})");
        IsLoading = true;
        IsReady = false;
    }

    /// <summary>What the real player does once a load has got as far as its first picture.</summary>
    public void Prepare()
    {
        IsLoading = false;
        IsReady = true;
        // The flags change first, so a handler that reads them sees a player that is ready and no
        // longer loading.
        OnVideoPrepared?.Invoke();
    }

    public void UnloadVideo()
    {
        Calls.Add("UnloadVideo");
        IsReady = false;
        IsLoading = false;
    }

    public void PlayVideo()
    {
        Calls.Add("PlayVideo");
        IsPlaying = true;
        IsPaused = false;
    }

    public void StopVideo()
    {
        Calls.Add("StopVideo");
        // Only the playing flag changes; a pause and the readiness stay as they were.
        IsPlaying = false;
    }

    public void PauseVideo()
    {
        Calls.Add("PauseVideo");
        IsPaused = true;
    }

    public void ToggleMute(bool mute) => Calls.Add($"ToggleMute({mute})");

    public void SetSeekPosition(float fraction)
    {
        // The invariant format keeps the text the same under every culture: 0.5 is noted as 0.5,
        // never 0,5, and 0.33333 as 0.333.
        Calls.Add(FormattableString.Invariant($"SetSeekPosition({fraction:0.###})"));
        // Position holds the fraction itself, not seconds: seeking to 0.75 reads back as 0.75
        // although Duration is 10.
        Position = fraction;
    }

    public void SetVolumeLevel(float volume) => Calls.Add(FormattableString.Invariant($"SetVolumeLevel({volume:0.###})"));

    public float GetCurrentPosition() => Position;

    public float GetDuration() => Duration;

    public float GetFrameRate() => 30f;
}
