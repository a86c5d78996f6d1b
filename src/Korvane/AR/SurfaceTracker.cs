using System.Numerics;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>
/// Ground planes and the placement interaction: a preview where the user points, a tap, and an
/// anchor there for the content that asked to be placed.
/// </summary>
public sealed class SurfaceTracker : BaseController<SurfaceTracker>, ISurfaceTracker
{
#pragma warning disable IDE1006 // the fields and events keep the names scene set-up binds
    public Camera? arCamera { get; set; }

    public SceneObject? placementPreview { get; set; }

    /// <summary>An invisible floor with a collider, put on the last plane hit: the fallback target of rays.</summary>
    public SceneObject? placementFloor { get; set; }

    public SceneObject? searchingPlaneUI { get; set; }

    public SceneObject? placingAnchorUI { get; set; }

    public Event onTrackerEnabled { get; } = new();

    public Event onTrackerDisabled { get; } = new();

    public Event onAnchorRequested { get; } = new();

    public Event onAnchorCancelled { get; } = new();

    public SceneObjectEvent onAnchorCreated { get; } = new();
#pragma warning restore IDE1006

    public bool IsTrackerEnabled => throw new NotImplementedException();

    public bool IsTrackerSupported => throw new NotImplementedException();

    public bool IsAnchorRequested { get; private set; }

    public bool IsPlaneDetected { get; private set; }

    public bool IsAnyContentPlaced => throw new NotImplementedException();

    /// <summary>Exposed as the platform's placement flag.</summary>
    public bool IsPlacementAllowed => throw new NotImplementedException();

    public bool RequireARKitCore => throw new NotImplementedException();

    public bool PlacementModeAutomatic => throw new NotImplementedException();

    public float PlacementRaycastOffset => throw new NotImplementedException();

    public AnchorBehaviour? PlacementAnchor => throw new NotImplementedException();

    public AugmentationBehaviour? PlacedContent => throw new NotImplementedException();

    public IReadOnlyList<AnchorBehaviour> Anchors => throw new NotImplementedException();

    public void SetupController(bool requireARKitCoreForPlacement, bool allowPlacementOnIOS, bool allowPlacementOnAndroid, bool placementModeAutomatic, float placementRaycastOffset) =>
        throw new NotImplementedException();

    public void EnableTracker(bool enable) => throw new NotImplementedException();

    public void RequestPlacementForContent(AugmentationBehaviour content) => throw new NotImplementedException();

    public void CancelPlacementForContent() => throw new NotImplementedException();

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation) => throw new NotImplementedException();

    public SceneObject CreateAnchor() => throw new NotImplementedException();

    public void DestroyAllAnchors() => throw new NotImplementedException();
}
