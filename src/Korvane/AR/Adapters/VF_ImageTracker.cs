namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Image targets in the tracking session: one observer per target definition of an enabled set.</summary>
public sealed class VF_ImageTracker : VF_Tracker, IImageTracker
{
    public override bool IsTrackerEnabled => throw new NotImplementedException();

    public void LoadTargets(TargetSetBehaviour targetSet) => throw new NotImplementedException();

    public void UnloadTargets(TargetSetBehaviour targetSet) => throw new NotImplementedException();

    public void SetMaxTrackedTarget(int max)
    {
        // The session's own configuration limits how many targets are tracked at once.
    }
}
