/*
 * Asks a video player controller to pause and calls Finish in the same pass, whether or not a live
 * controller was found. The paused event takes a separate path: Attach gives Relay the
 * controller's event and the content's event name, and OnEnter itself sends nothing.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"PauseVideoPlayback": pauses; paused → <c>onPlaybackPaused</c>. Always finishes.</summary>
public sealed class PauseVideoPlayback : MediaAction<VideoPlayerController>
{
    public Variable<string>? OnPlaybackPaused { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<PauseVideoPlayback>("PauseVideoPlayback", static p => p
            .Object("videoPlayer", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onPlaybackPaused", static (a, v) => a.OnPlaybackPaused = v));

    protected override void Attach(VideoPlayerController controller) => Relay(controller.OnPlaybackPaused, OnPlaybackPaused);

    protected override void OnEnter()
    {
        // A destroyed controller is treated like a null one and goes to the Missing branch.
        if (Controller is { IsDestroyed: false } player)
        {
            player.PauseVideo();
        }
        else
        {
            Missing("VideoRecorder couldn't be found");
        }

        Finish();
    }
}
