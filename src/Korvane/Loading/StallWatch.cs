namespace Korvane.Loading;

/// <summary>
/// Counts the frame time a transfer goes without receiving a byte. It has stalled once that time
/// exceeds the limit (0 or less: never). A transfer that keeps moving, however slowly, never
/// stalls, nor does one whose whole body has arrived and is being decoded.
/// </summary>
internal struct StallWatch(float limit)
{
    private float _sinceProgress;
    private long _lastBytes;

    /// <summary>Notes one frame of the transfer (bytes so far, expected length or −1, the frame's time); true once it has stalled.</summary>
    public bool Note(long bytes, long length, float frameTime)
    {
        if (bytes > _lastBytes || (length >= 0 && bytes >= length))
        {
            _sinceProgress = 0f;
        }
        else
        {
            _sinceProgress += frameTime;
        }

        _lastBytes = bytes;
        return limit > 0f && _sinceProgress > limit;
    }
}
