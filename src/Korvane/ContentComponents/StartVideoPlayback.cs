/*
 * Starts playback on a VideoPlayerController and relays two of its events, playback started and
 * loop point reached, to the events named in the action's variables.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"StartVideoPlayback": plays; started → <c>onPlaybackStarted</c>, loop point → <c>onLoopPointReached</c>.</summary>
public sealed class StartVideoPlayback : MediaAction<VideoPlayerController>
{
    public Variable<string>? OnPlaybackStarted { get; set; }

    public Variable<string>? OnLoopPointReached { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<StartVideoPlayback>("StartVideoPlayback", static p => p
            .Object("videoPlayer", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onPlaybackStarted", static (a, v) => a.OnPlaybackStarted = v)
            .Event("onLoopPointReached", static (a, v) => a.OnLoopPointReached = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(VideoPlayerController controller)
    {
        // Each controller event is paired with its own variable, so the two can raise different
        // events.
        Relay(controller.OnPlaybackStarted, OnPlaybackStarted);
        Relay(controller.OnLoopPointReached, OnLoopPointReached);
    }

    protected override void OnEnter()
    {
        // A destroyed controller is treated like a missing one: it is reported and PlayVideo is
        // not called.
        if (Controller is { IsDestroyed: false } player)
        {
            player.PlayVideo();
        }
        else
        {
            Missing("VideoRecorder couldn't be found or path was empty.");
        }

        // Runs after a failed start too. With everyFrame the action may stay active, but this
        // method asks for playback only once.
        FinishUnlessEveryFrame();
    }
}
