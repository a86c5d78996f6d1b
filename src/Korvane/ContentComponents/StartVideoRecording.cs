/*
 * Starts a recording through a VideoRecorderController and relays the controller's started event
 * to the event named in OnRecordingStarted.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"StartVideoRecording": starts recording the view; started → <c>onRecordingStarted</c>.</summary>
public sealed class StartVideoRecording : MediaAction<VideoRecorderController>
{
    public Variable<string>? OnRecordingStarted { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<StartVideoRecording>("StartVideoRecording", static p => p
            .Object("videoRecorder", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onRecordingStarted", static (a, v) => a.OnRecordingStarted = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    /// <summary>
    /// The event follows the controller's own report, not the call to StartRecording in OnEnter.
    /// </summary>
    protected override void Attach(VideoRecorderController controller) => Relay(controller.OnRecordingStarted, OnRecordingStarted);

    protected override void OnEnter()
    {
        // Only a live recorder is started; a missing or destroyed one is reported instead.
        if (Controller is { IsDestroyed: false } recorder)
        {
            recorder.StartRecording();
        }
        else
        {
            Missing("VideoRecorder couldn't be found");
        }

        // Follows both branches, so the same finishing rule holds whether or not a recorder was
        // found.
        FinishUnlessEveryFrame();
    }
}
