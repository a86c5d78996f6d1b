namespace Korvane.Platform.Vision;

/// <summary>How well a page is followed from frame to frame.</summary>
internal enum TrackQuality
{
    Lost = 0,

    /// <summary>Followed by few points (mostly out of view, covered or blurred): a coarse pose, and re-detection is asked for.</summary>
    Limited,

    Tracked,
}
