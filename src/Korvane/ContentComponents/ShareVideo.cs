/*
 * Asks a ShareController to share the video at a given path, and relays the controller's success
 * event to the event named in OnVideoShared.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"ShareVideo": hands a video to the desktop's sharing; shared → <c>onVideoShared</c>.</summary>
public sealed class ShareVideo : MediaAction<ShareController>
{
    public Variable<string>? VideoPath { get; set; }

    public Variable<string>? OnVideoShared { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<ShareVideo>("ShareVideo", static p => p
            .Object("shareController", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .String("videoPath", string.Empty, static (a, v) => a.VideoPath = v)
            .Event("onVideoShared", static (a, v) => a.OnVideoShared = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    /// <summary>
    /// Relays success only; the event does not tell when a share was merely asked for.
    /// </summary>
    protected override void Attach(ShareController controller) => Relay(controller.OnSharingSucceeded, OnVideoShared);

    protected override void OnEnter()
    {
        var path = VideoPath?.Value;
        // A missing or destroyed controller and an empty path end in the same message.
        if (Controller is { IsDestroyed: false } share && !string.IsNullOrEmpty(path))
        {
            share.ShareVideo(path);
        }
        else
        {
            Missing("ShareController couldn't be found or path was empty");
        }

        // Reached on both branches, so a missing controller does not by itself keep the action
        // running.
        FinishUnlessEveryFrame();
    }
}
