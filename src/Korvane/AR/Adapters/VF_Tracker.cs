using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Base of the tracker adapters: follows the session's lifecycle.</summary>
public abstract class VF_Tracker : Component, ITracker
{
    public virtual bool IsTrackerSupported => throw new NotImplementedException();

    public abstract bool IsTrackerEnabled { get; }

    /// <summary>The session is started and not paused.</summary>
    public bool IsRunning => throw new NotImplementedException();

    public FusionMode fusionType => throw new NotImplementedException();

    public virtual void EnableTracker(bool enable)
    {
    }
}
