/*
 * Starts a video on the controller that the base class finds at set-up, and passes the
 * controller's ready notification on as a machine event. The relay is attached before any entry
 * and lasts until tear-down, so readiness reported after the action has finished still reaches
 * SendEvent.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"LoadVideoPlayback": loads a video into the player (auto-play and loop set first); ready → <c>onPlaybackReady</c>.</summary>
public sealed class LoadVideoPlayback : MediaAction<VideoPlayerController>
{
    public Variable<string>? VideoPath { get; set; }

    public Variable<bool>? LoopVideo { get; set; }

    public Variable<bool>? AutoPlay { get; set; }

    public Variable<string>? OnPlaybackReady { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<LoadVideoPlayback>("LoadVideoPlayback", static p => p
            .Object("videoPlayer", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .String("videoPath", string.Empty, static (a, v) => a.VideoPath = v)
            .Bool("loopVideo", true, static (a, v) => a.LoopVideo = v)
            .Bool("autoPlay", true, static (a, v) => a.AutoPlay = v)
            .Event("onPlaybackReady", static (a, v) => a.OnPlaybackReady = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(VideoPlayerController controller) => Relay(controller.OnPlaybackReady, OnPlaybackReady);

    protected override void OnEnter()
    {
        var path = VideoPath?.Value;
        // A controller destroyed since set-up is treated like a missing one, and no new search is
        // made here.
        if (Controller is { IsDestroyed: false } player && !string.IsNullOrEmpty(path))
        {
            // Both settings go in before the load, so the player already has them when loading
            // begins; unset variables count as true.
            player.SetAutoPlay(AutoPlay?.Value ?? true);
            player.SetLoop(LoopVideo?.Value ?? true);
            player.LoadVideo(path);
        }
        else
        {
            Missing("VideoRecorder couldn't be found or path was empty.");
        }

        FinishUnlessEveryFrame();
    }
}
