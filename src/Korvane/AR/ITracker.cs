namespace Korvane.AR;

/// <summary>A switchable tracking capability: the controllers forward to their adapters, which answer it too.</summary>
public interface ITracker
{
    bool IsTrackerEnabled { get; }

    bool IsTrackerSupported { get; }

    void EnableTracker(bool enable);
}
