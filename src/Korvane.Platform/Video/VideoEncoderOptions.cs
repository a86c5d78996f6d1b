namespace Korvane.Platform.Video;

/// <summary>How <see cref="VideoEncoder"/> writes a video: H.264 in MP4 at a fixed size, rate and bit rate, with an optional sound track.</summary>
public sealed record VideoEncoderOptions
{
    /// <summary>Even, as the 4:2:0 colour of H.264 needs.</summary>
    public required int Width { get; init; }

    /// <summary>Even, as the 4:2:0 colour of H.264 needs.</summary>
    public required int Height { get; init; }

    public required double FrameRate { get; init; }

    /// <summary>The finished file; written beside itself first and renamed into place when complete.</summary>
    public required string OutputPath { get; init; }

    public int BitRate { get; init; } = 2_340_000;

    /// <summary>Seconds between key frames.</summary>
    public double KeyFrameInterval { get; init; } = 3;

    /// <summary>Frames arrive with their bottom row first (as GL reads them back).</summary>
    public bool BottomUp { get; init; }

    /// <summary>Samples per second of the sound track; 0 for none.</summary>
    public int AudioSampleRate { get; init; }

    public int AudioChannels { get; init; }

    /// <summary>Frames that may wait for the encoder (12: 0.4 s at 30 fps, 44 MB at 720p); when all are taken, new frames are dropped (and counted).</summary>
    public int QueueFrames { get; init; } = 12;

    /// <summary>The encoder; by default the best H.264 encoder of this ffmpeg (<see cref="Ffmpeg.VideoEncoder"/>).</summary>
    public string? Encoder { get; init; }

    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;
}
