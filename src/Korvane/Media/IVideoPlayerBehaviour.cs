using Korvane.Engine;

namespace Korvane.Media;

/// <summary>What plays a video for a <see cref="VideoPlayerController"/>; the controller keeps the state, this does the playing.</summary>
public interface IVideoPlayerBehaviour
{
    /// <summary>The picture the video is shown in; null until a video is prepared.</summary>
    Texture? VideoTexture { get; }

    bool IsLoading { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    bool IsReady { get; }

    Action? OnVideoPrepared { get; set; }

    Action? OnVideoEndReached { get; set; }

    /// <summary>Called with what went wrong.</summary>
    Action<string>? OnVideoError { get; set; }

    void SetAutoPlay(bool autoPlay);

    void SetLoop(bool loop);

    void LoadVideo(string url);

    void UnloadVideo();

    void PlayVideo();

    void StopVideo();

    void PauseVideo();

    void ToggleMute(bool mute);

    /// <summary>Jumps to a fraction (0–1) of the length.</summary>
    void SetSeekPosition(float fraction);

    void SetVolumeLevel(float volume);

    /// <summary>The position as a fraction of the length.</summary>
    float GetCurrentPosition();

    /// <summary>Seconds; −1 without a video.</summary>
    float GetDuration();

    float GetFrameRate();
}
