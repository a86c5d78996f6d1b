using Korvane.Engine;

namespace Korvane.Platform.Video;

/// <summary>What a recording of the view takes in: its size and rate, the cameras, the interface and the sound.</summary>
public sealed record ViewRecordingOptions
{
    /// <summary>Even.</summary>
    public required int Width { get; init; }

    /// <summary>Even.</summary>
    public required int Height { get; init; }

    public required double FrameRate { get; init; }

    /// <summary>The finished file.</summary>
    public required string OutputPath { get; init; }

    /// <summary>
    /// Which of the screen's cameras are drawn (in their drawing order), asked every frame so that
    /// cameras that come with content shown during the recording are in it; null draws them all.
    /// </summary>
    public Func<Camera, bool>? Cameras { get; init; }

    /// <summary>Whether the interface (overlay canvases) is drawn over the cameras.</summary>
    public bool Interface { get; init; } = true;

    /// <summary>Objects with this tag (and what lies under them) are left out of the recording.</summary>
    public string? HiddenTag { get; init; }

    /// <summary>Record the scene's sound (the mix of its audio sources).</summary>
    public bool SceneAudio { get; init; }

    public int BitRate { get; init; } = 2_340_000;

    public double KeyFrameInterval { get; init; } = 3;

    /// <summary>Frames that may wait for the encoder before new ones are dropped.</summary>
    public int QueueFrames { get; init; } = 12;
}
