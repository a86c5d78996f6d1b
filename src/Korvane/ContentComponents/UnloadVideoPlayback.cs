/*
 * Machine action that unloads a video player in a single pass through OnEnter. It registers no
 * everyFrame parameter and relays no controller notification.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"UnloadVideoPlayback": unloads, then sends <c>onPlaybackUnloaded</c> (also when there is no player) and finishes.</summary>
public sealed class UnloadVideoPlayback : MediaAction<VideoPlayerController>
{
    public Variable<string>? OnPlaybackUnloaded { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<UnloadVideoPlayback>("UnloadVideoPlayback", static p => p
            .Object("videoPlayer", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onPlaybackUnloaded", static (a, v) => a.OnPlaybackUnloaded = v));

    /// <summary>
    /// Empty on purpose: OnEnter sends the event itself, so there is nothing to subscribe to.
    /// </summary>
    protected override void Attach(VideoPlayerController controller)
    {
    }

    protected override void OnEnter()
    {
        if (Controller is { IsDestroyed: false } player)
        {
            player.UnloadVideo();
        }
        else
        {
            Missing("VideoRecorder couldn't be found");
        }

        // Outside the branch, so a machine waiting for this event moves on even without a player.
        SendEvent(OnPlaybackUnloaded);
        Finish();
    }
}
