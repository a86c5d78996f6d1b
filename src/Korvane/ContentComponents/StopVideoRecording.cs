/*
 * Machine action that stops a recorder on entering and publishes the resulting file path. OnEnter
 * only requests the stop; the path arrives through the controller's notification, which Attach
 * relays to Stopped, and that stores it and sends the event.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"StopVideoRecording": stops; the file the recorder reports goes into <c>videoPath</c>, then <c>onRecordingStopped</c>.</summary>
public sealed class StopVideoRecording : MediaAction<VideoRecorderController>
{
    public Variable<string>? VideoPath { get; set; }

    public Variable<string>? OnRecordingStopped { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<StopVideoRecording>("StopVideoRecording", static p => p
            .Object("videoRecorder", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Output<string>("videoPath", VariableType.String, static (a, v) => a.VideoPath = v)
            .Event("onRecordingStopped", static (a, v) => a.OnRecordingStopped = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(VideoRecorderController controller) => Relay(controller.OnRecordingStopped, Stopped);

    protected override void OnEnter()
    {
        if (Controller is { IsDestroyed: false } recorder)
        {
            // No path is read here, because it is known only when the notification calls Stopped.
            recorder.StopRecording();
        }
        else
        {
            Missing("VideoRecorder couldn't be found");
        }

        FinishUnlessEveryFrame();
    }

    private void Stopped(string path)
    {
        // The output is optional, but when bound it is written before the event, so whatever the
        // event triggers reads the new path. A null path is stored as empty text.
        if (VideoPath is not null)
        {
            VideoPath.Value = path ?? string.Empty;
        }

        SendEvent(OnRecordingStopped);
    }
}
