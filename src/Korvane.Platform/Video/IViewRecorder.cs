namespace Korvane.Platform.Video;

/// <summary>
/// A host that can draw the view into a recording every frame (the window's GPU). The player puts
/// one in the world's services; without one (a headless run) nothing can be recorded.
/// </summary>
public interface IViewRecorder
{
    /// <summary>Whether a recording can start now.</summary>
    bool CanRecord { get; }

    /// <summary>Starts recording the view from the next frame on; throws <see cref="MediaException"/> when the encoder cannot start.</summary>
    ViewRecording Start(ViewRecordingOptions options);
}
