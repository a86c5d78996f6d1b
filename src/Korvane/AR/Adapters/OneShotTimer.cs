using Korvane.Engine;

namespace Korvane.AR.Adapters;

/// <summary>
/// A one-shot timer measured on the world's real (unscaled) time and polled by its owner once a
/// frame, so that its callback runs on the main thread inside a frame. Real time rather than game
/// time because a relocalisation lasts as long on a paused or slowed clock; a test clock advancing
/// by fixed ticks passes the same seconds in frames.
/// </summary>
internal sealed class OneShotTimer(Time time, double seconds)
{
    private double _startedAt = double.NaN;

    public double Seconds { get; } = seconds;

    public bool IsRunning => !double.IsNaN(_startedAt);

    public void Start() => _startedAt = time.Realtime;

    public void Stop() => _startedAt = double.NaN;

    /// <summary>True once, on the first poll after the time has run out; the timer then stops.</summary>
    public bool Elapsed()
    {
        if (!IsRunning || time.Realtime - _startedAt < Seconds)
        {
            return false;
        }

        Stop();
        return true;
    }
}
