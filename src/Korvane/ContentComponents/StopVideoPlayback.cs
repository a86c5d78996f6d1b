/*
 * Machine action that stops a video player on entering a state and reports the stop separately.
 * OnEnter issues the stop and then calls FinishUnlessEveryFrame, while the event comes from the
 * controller's own notification, which Attach relays.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"StopVideoPlayback": stops; stopped → <c>onPlaybackStopped</c>.</summary>
public sealed class StopVideoPlayback : MediaAction<VideoPlayerController>
{
    public Variable<string>? OnPlaybackStopped { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<StopVideoPlayback>("StopVideoPlayback", static p => p
            .Object("videoPlayer", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onPlaybackStopped", static (a, v) => a.OnPlaybackStopped = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(VideoPlayerController controller) => Relay(controller.OnPlaybackStopped, OnPlaybackStopped);

    protected override void OnEnter()
    {
        // A controller that is null or already destroyed goes to the else branch, so StopVideo is
        // not called on it.
        if (Controller is { IsDestroyed: false } player)
        {
            player.StopVideo();
        }
        else
        {
            Missing("VideoRecorder couldn't be found");
        }

        FinishUnlessEveryFrame();
    }
}
