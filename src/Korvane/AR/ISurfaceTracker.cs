using System.Numerics;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Ground planes and the placement of content on them.</summary>
public interface ISurfaceTracker : ITracker
{
    void CancelPlacementForContent();

    void RequestPlacementForContent(AugmentationBehaviour content);

    /// <summary>
    /// A ground hit through a viewport point (x, y from 0 to 1); z is the least height of the
    /// camera above the plane for the hit to count.
    /// </summary>
    bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation);

    SceneObject CreateAnchor();
}
