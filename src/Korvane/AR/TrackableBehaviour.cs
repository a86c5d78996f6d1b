using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>
/// The runtime object of something the camera can find: it follows the pose the tracking layer
/// reports, keeps the tracked states, rides out short drop-outs with a grace period and switches
/// the content attached to it with its tracking state.
/// </summary>
public abstract class TrackableBehaviour : LoadableBehaviour
{
    /// <summary>Preference key of the ever-tracked flag; {0} is the definition id.</summary>
    public const string TrackedKey = "target_tracked_{0}";

#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    public TrackableEvent onTrackingFound { get; } = new();

    public TrackableEvent onTrackingExtended { get; } = new();

    public TrackableEvent onTrackingLost { get; } = new();

    public TrackableDefinition? trackableData => data as TrackableDefinition;
#pragma warning restore IDE1006

    public bool IsTracked { get; protected set; }

    public bool WasTracked { get; protected set; }

    public bool EverTracked => throw new NotImplementedException();

    public IReadOnlyList<AugmentationBehaviour> AttachedContent => throw new NotImplementedException();

    public virtual void AttachContent(AugmentationBehaviour content) => throw new NotImplementedException();

    public virtual void DetachContent(AugmentationBehaviour content) => throw new NotImplementedException();

    public virtual void DetachAllContent() => throw new NotImplementedException();

    /// <summary>The tracking layer found it; <paramref name="newTrackable"/> is the object whose pose it follows.</summary>
    public virtual void TrackingFound(SceneObject newTrackable) => throw new NotImplementedException();

    public virtual void TrackingExtended() => throw new NotImplementedException();

    public virtual void TrackingLost() => throw new NotImplementedException();

    public virtual void LoadAttachedContent(bool load) => throw new NotImplementedException();

    public virtual void EnableAttachedContent(bool enable) => throw new NotImplementedException();

    /// <summary>Called once a frame after all updates: follows the tracked pose.</summary>
    public void UpdatePosition() => throw new NotImplementedException();

    /// <summary>Called once a frame after the content has moved: switches the content with a changed tracking state.</summary>
    public void UpdateAttachedContent() => throw new NotImplementedException();

    protected override void EnableImplementationBefore() => throw new NotImplementedException();

    protected override void EnableImplementationAfter() => throw new NotImplementedException();

    protected override void DisableImplementation() => throw new NotImplementedException();

    protected override void LoadImplementation() => throw new NotImplementedException();

    protected override void UnloadImplementation() => throw new NotImplementedException();
}
