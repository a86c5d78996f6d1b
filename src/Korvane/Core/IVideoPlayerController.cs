namespace Korvane.Core;

/// <summary>The start-up and full-screen video player.</summary>
public interface IVideoPlayerController
{
    /// <summary>The video the player is set up with; empty for none.</summary>
    string VideoPath { get; }

    bool IsPlaying { get; }

    bool IsLoading { get; }

    void SetupController(string videoPath, bool tapToStop, bool autoPlay, bool loop, bool downloadBeforePlaying);

    /// <summary>Loads the video and, with auto-play on, plays it.</summary>
    void LoadVideo(string videoPath);

    void SetTapToStop(bool tapToStop);

    void SetAutoPlay(bool autoPlay);

    void SetLoop(bool loop);
}
