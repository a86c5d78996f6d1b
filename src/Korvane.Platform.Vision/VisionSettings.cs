namespace Korvane.Platform.Vision;

/// <summary>How the vision backend runs.</summary>
public sealed record VisionSettings
{
    /// <summary>
    /// Each frame waits for the recognition handed over in the frame before, so that a run is the
    /// same frame by frame whatever the machine's load (tests and measurements). Off for cameras:
    /// then a frame never waits, and a result is used in the first frame after it is ready.
    /// </summary>
    public bool WaitForRecognition { get; init; }

    /// <summary>How long a waiting frame may wait before the run fails.</summary>
    public TimeSpan RecognitionTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Grey frames kept so that a recognition result can be followed up to the current frame.</summary>
    public int History { get; init; } = 12;
}
