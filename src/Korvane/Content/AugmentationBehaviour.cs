using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The runtime object of an augmentation: content that follows an anchor (a tracked target or a
/// surface anchor), is centred in front of the camera, or is placed on a surface by the user.
/// </summary>
public class AugmentationBehaviour : LoadableBehaviour
{
#pragma warning disable IDE1006 // the events and fields keep the names the data and scene set-up use
    public SceneObjectEvent onAnchorChanged { get; } = new();

    public LoadableEvent onAnchored { get; } = new();

    public LoadableEvent onPlacementRequested { get; } = new();

    public LoadableEvent onPlacementCancelled { get; } = new();

    public LoadableEvent onPlaced { get; } = new();

    public AugmentationDefinition? augmentationData => data as AugmentationDefinition;

    public SceneObject? anchorGO { get; private set; }

    public SceneObject? previousAnchorGO { get; private set; }
#pragma warning restore IDE1006

    public bool IsAnchored { get; protected set; }

    public bool IsPlacing { get; protected set; }

    public bool IsPlaced { get; protected set; }

    public bool IsCentered { get; protected set; }

    public virtual bool IsExtendedTracked { get; set; }

    public float PositionDamping { get; private set; }

    public float RotationDamping { get; private set; }

    public void SetAnchor(SceneObject newAnchor, float positionDamping, float rotationDamping, bool immediate) => throw new NotImplementedException();

    public void RemoveAnchor() => throw new NotImplementedException();

    /// <summary>Asks the user to put it on a surface: it is hidden until the surface tracker anchors it.</summary>
    public void PlaceContent(bool automatic) => throw new NotImplementedException();

    public void CancelPlacement() => throw new NotImplementedException();

    /// <summary>Called once a frame by the content manager: follows the anchor.</summary>
    public void UpdatePosition() => throw new NotImplementedException();

    protected override void EnableImplementationBefore() => throw new NotImplementedException();

    protected override void EnableImplementationAfter() => throw new NotImplementedException();

    protected override void DisableImplementation() => throw new NotImplementedException();

    protected override void LoadImplementation() => throw new NotImplementedException();

    protected override void UnloadImplementation() => throw new NotImplementedException();
}
