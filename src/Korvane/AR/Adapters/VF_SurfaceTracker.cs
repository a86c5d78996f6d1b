using System.Numerics;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Ground hits and the plane anchor in the tracking session.</summary>
public sealed class VF_SurfaceTracker : VF_Tracker, ISurfaceTracker
{
    public override bool IsTrackerEnabled => throw new NotImplementedException();

    public void RequestPlacementForContent(AugmentationBehaviour content) => throw new NotImplementedException();

    public void CancelPlacementForContent() => throw new NotImplementedException();

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation) => throw new NotImplementedException();

    public SceneObject CreateAnchor() => throw new NotImplementedException();
}
