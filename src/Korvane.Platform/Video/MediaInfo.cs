namespace Korvane.Platform.Video;

/// <summary>What a probe found in a media file: its first video stream (if any), its first audio stream (if any) and its length.</summary>
public sealed record MediaInfo
{
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Frames per second of the video; 0 without a video stream.</summary>
    public double FrameRate { get; init; }

    /// <summary>Seconds; 0 when the container does not say.</summary>
    public double Duration { get; init; }

    /// <summary>Seconds of the video stream itself (a sound track may run longer); the whole length when the stream does not say.</summary>
    public double VideoDuration { get; init; }

    public bool HasVideo => Width > 0 && Height > 0;

    public bool HasAudio { get; init; }

    public int AudioSampleRate { get; init; }

    public int AudioChannels { get; init; }

    /// <summary>Name of the video codec ("h264"), or empty.</summary>
    public string VideoCodec { get; init; } = string.Empty;

    public string AudioCodec { get; init; } = string.Empty;

    /// <summary>Frames the video holds by its length and rate (at least 1 for a video).</summary>
    public int FrameCount => HasVideo ? Math.Max(1, (int)Math.Round((VideoDuration > 0 ? VideoDuration : Duration) * FrameRate)) : 0;
}
