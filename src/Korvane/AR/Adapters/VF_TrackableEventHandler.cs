using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Sits on a session target object and turns its status changes into founds and losses of the target.</summary>
public sealed class VF_TrackableEventHandler : Component
{
    public string? TrackableId => throw new NotImplementedException();

    public TargetBehaviour? Target => throw new NotImplementedException();

    public static VF_TrackableEventHandler SetupTrackableEventHandler(VF_ImageTracker imageTracker, ImageTargetObserver observer, TargetSetBehaviour targetSet) =>
        throw new NotImplementedException();

    public void Unregister() => throw new NotImplementedException();
}
