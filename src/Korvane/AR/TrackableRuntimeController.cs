using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Lets content change the smoothing of the trackable it hangs on.</summary>
public class TrackableRuntimeController : Component
{
    private TrackableBehaviour? _trackable;

    /// <summary>
    /// The trackable the content hangs on: the anchor of the nearest augmentation above this one
    /// that has an anchor. Found once, then kept.
    /// </summary>
    public TrackableBehaviour? Trackable
    {
        get
        {
            if (_trackable is null || _trackable.IsDestroyed)
            {
                _trackable = Find();
            }

            return _trackable;
        }
        set => _trackable = value;
    }

    /// <summary>A text that does not read as a number keeps the current tracking damping.</summary>
    public void SetSmoothing(string value)
    {
        var current = Trackable?.TrackableData?.TrackingDamping ?? 0f;
        SetSmoothing(ListText.TryReadFloat(value, out var damping) ? damping : current);
    }

    public void SetSmoothing(float value)
    {
        if (Trackable?.TrackableData is TrackableDefinition definition)
        {
            definition.TrackingDamping = value;
        }
    }

    private TrackableBehaviour? Find()
    {
        var augmentation = Transform.Parent?.SceneObject.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
        while (augmentation is not null && !augmentation.IsAnchored)
        {
            augmentation = augmentation.Transform.Parent?.SceneObject.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
        }

        return augmentation?.AnchorGO?.GetComponent<TrackableBehaviour>();
    }
}
