namespace Korvane.Platform.Video;

/// <summary>One decoded picture: RGBA bytes, top row first, and when it shows.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(byte[] pixels) => Pixels = pixels;

    /// <summary>Width × height × 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Seconds from the start of the video.</summary>
    public double Time { get; internal set; }

    /// <summary>How many times the video had played through before this frame (0 on the first pass).</summary>
    public int Pass { get; internal set; }

    internal int Generation { get; set; }
}
