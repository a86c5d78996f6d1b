namespace Korvane.Loading;

/// <summary>
/// Counts the frame time a transfer goes without progress. Progress is at least
/// <see cref="ProgressBytes"/> more than at the last progress (or the whole body), so that a
/// trickle of a byte every few seconds is a stall like silence is. It has stalled once that time
/// exceeds the limit (0 or less: never). A transfer that keeps moving at any useful rate never
/// stalls, nor does one whose whole body has arrived and is being decoded.
/// </summary>
internal struct StallWatch(float limit)
{
    /// <summary>How much has to arrive for a transfer to count as moving.</summary>
    public const long ProgressBytes = 1024;

    private float _sinceProgress;
    private long _progressBytes;

    /// <summary>Notes one frame of the transfer (bytes so far, expected length or −1, the frame's time); true once it has stalled.</summary>
    public bool Note(long bytes, long length, float frameTime)
    {
        if (bytes - _progressBytes >= ProgressBytes || (length >= 0 && bytes >= length))
        {
            _sinceProgress = 0f;
            _progressBytes = bytes;
        }
        else
        {
            _sinceProgress += frameTime;
        }

        return limit > 0f && _sinceProgress > limit;
    }
}
