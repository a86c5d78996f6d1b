/*
 * Plays the part of a video recorder with plain flags, so that a test decides when each step
 * happens. Starting turns recording on unless StartWorks is false, and clears the completion flag.
 * Stopping only turns recording off; completion comes separately, when the test calls Finish with
 * a path.
 */
using Korvane.Engine;
using Korvane.Media;

namespace Korvane.Tests.Media;

/// <summary>A recorder that records at once, finishes when told and can fail on request.</summary>
public sealed class FakeRecorder : Component, IVideoRecorderBehaviour
{
    public bool StartWorks { get; set; } = true;

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public bool IsRecordingSupported => true;

    public bool IsRecordingVideo { get; private set; }

    public bool IsRecordingComplete { get; private set; }

    public string LastRecordingPath { get; private set; } = string.Empty;

    public bool HasFailed { get; set; }

    public string FailureReason => "the fake failed";

    public void StartRecording()
    {
        // The attempt is counted even when StartWorks is false, so a refused start can still be
        // seen.
        Starts++;
        IsRecordingVideo = StartWorks;
        IsRecordingComplete = false;
    }

    public void StopRecording()
    {
        Stops++;
        IsRecordingVideo = false;
    }

    public void Finish(string path)
    {
        // The path is set before the completion flag, so it is in place once the recording reads
        // as complete.
        LastRecordingPath = path;
        IsRecordingComplete = true;
    }
}
