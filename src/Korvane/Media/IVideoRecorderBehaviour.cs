namespace Korvane.Media;

/// <summary>What records for a <see cref="VideoRecorderController"/>.</summary>
public interface IVideoRecorderBehaviour
{
    bool IsRecordingSupported { get; }

    /// <summary>A recording is in progress.</summary>
    bool IsRecordingVideo { get; }

    /// <summary>The last recording's file is finished.</summary>
    bool IsRecordingComplete { get; }

    string LastRecordingPath { get; }

    /// <summary>The recording under way or being finished failed (the encoder went away, the file could not be written); no file is left.</summary>
    bool HasFailed { get; }

    /// <summary>Why, when <see cref="HasFailed"/>.</summary>
    string FailureReason { get; }

    void StartRecording();

    void StopRecording();
}
