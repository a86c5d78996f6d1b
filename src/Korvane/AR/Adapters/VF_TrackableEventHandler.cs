/*
 * Follows one image target observer and passes its status changes on to the matching
 * TargetBehaviour as TrackingFound and TrackingLost. SetupTrackableEventHandler attaches the
 * handler to the observer's object and registers it. From then on each change runs through
 * OnTrackableStateChanged, which first switches target if the marker instance differs and then
 * decides between found and lost. A found that comes while ARManager is not running waits in the
 * HoldFound routine, and a loss in the meantime cancels it. Unregister undoes the subscription and
 * any hold.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Sits on a session target object and turns its status changes into founds and losses of the target.</summary>
public sealed class VF_TrackableEventHandler : Component
{
    private ImageTargetObserver? _trackableBehaviour;
    private TargetSetBehaviour? _targetSetBehaviour;
    private TargetBehaviour? _targetBehaviour;
    private VF_ImageTracker? _imageTracker;
    private string? _trackableId;
    private TrackingStatus _previousStatus = TrackingStatus.NoPose;

    /// <summary>A found waiting for the AR side to run; reported once, then forgotten.</summary>
    private Routine? _currentHold;

    public string? TrackableId => _trackableId;

    public TargetBehaviour? Target => _targetBehaviour;

    /// <summary>A found is being held until the AR side runs.</summary>
    public bool IsHoldingFound => _currentHold is not null;

    public VF_ImageTracker? ImageTracker => _imageTracker;

    public static VF_TrackableEventHandler SetupTrackableEventHandler(VF_ImageTracker imageTracker, ImageTargetObserver observer, TargetSetBehaviour targetSet)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // Reuses a handler already on the object, so setting up the same observer again rebinds it
        // instead of adding a second listener that would report everything twice.
        var handler = observer.GetOrAddComponent<VF_TrackableEventHandler>();
        handler.Register(imageTracker, observer, targetSet);
        return handler;
    }

    /// <summary>The target name, with "_" and the instance value for a marker that shows one.</summary>
    public static string FullName(ImageTargetObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // A marker named "door" with instance 12 gives "door_12"; other kinds, or an empty
        // instance text, give just "door".
        var instance = observer.Kind == ObserverKind.Marker ? observer.Instance.ToString() : string.Empty;
        return instance.Length == 0 ? observer.TargetName : observer.TargetName + "_" + instance;
    }

    public void Unregister()
    {
        // Done while the field still points at the observer, since the listener could not be
        // removed afterwards. The target is not told of a loss, and a second call has no effect.
        _trackableBehaviour?.StatusChanged.RemoveListener(OnTrackableStateChanged);
        StopHold();
        _trackableBehaviour = null;
        _targetSetBehaviour = null;
        _targetBehaviour = null;
    }

    protected override void OnDestroy() => Unregister();

    private void Register(VF_ImageTracker imageTracker, ImageTargetObserver? observer, TargetSetBehaviour? targetSet)
    {
        // Drops the previous binding first, so a call with a missing or destroyed observer, or
        // without a set, leaves the handler unbound.
        Unregister();
        if (observer is null || observer.IsDestroyed || targetSet is null)
        {
            return;
        }

        _imageTracker = imageTracker;
        _trackableBehaviour = observer;
        _targetSetBehaviour = targetSet;
        // Starts from the observer's present status, so that a change from Tracked to
        // ExtendedTracked right after registering is recognised as such.
        _previousStatus = observer.Status;
        _trackableId = FullName(observer);
        // May be null when the set has no target of this name; changes are then not reported until
        // the id changes to one it knows.
        _targetBehaviour = targetSet.GetTarget(_trackableId);
        observer.SceneObject.Name = _trackableId;
        Rescale();
        observer.StatusChanged.AddListener(OnTrackableStateChanged);
    }

    private void OnTrackableStateChanged(TargetStatusChange change)
    {
        var observer = _trackableBehaviour;
        if (observer is null || observer.IsDestroyed)
        {
            return;
        }

        var status = change.Status;
        Log.Info("[VF_TrackableEventHandler] OnTrackableStateChanged: Previous: " + _previousStatus + " New: " + status);

        // Worked out anew on each change, because the same observer can come to show another
        // instance of a marker.
        var id = FullName(observer);
        if (!string.Equals(id, _trackableId, StringComparison.Ordinal))
        {
            Log.Info("[VF_TrackableEventHandler] Ids are Different. Changing target. Old: " + _trackableId + " New: " + id);

            // Another copy of a marker: whatever the old target was waiting for is not this one's,
            // and a target this object showed is no longer in view (its content would otherwise
            // stay on, following the new copy).
            StopHold();
            if (_targetBehaviour is { } shown && (shown.IsTracked || shown.IsExtendedTracked))
            {
                ReportLost(shown);
            }

            // The old target's loss is reported before this swap; the same status change is then
            // judged below for the new target.
            _trackableId = id;
            _targetBehaviour = _targetSetBehaviour?.GetTarget(id);
            observer.SceneObject.Name = id;
        }

        var target = _targetBehaviour;
        if (target is null)
        {
            return;
        }

        var extend = string.Equals(target.TargetData?.TrackingLostBehaviour, "extend", StringComparison.Ordinal);
        // ExtendedTracked counts as found only straight after Tracked and only for a target set to
        // "extend"; going from NoPose to ExtendedTracked does not.
        var found = status == TrackingStatus.Tracked
            || (status == TrackingStatus.ExtendedTracked && extend && _previousStatus == TrackingStatus.Tracked);
        if (found)
        {
            // Set before the found is reported or held, so the target already carries it when
            // TrackingFound runs.
            target.IsExtendedTracked = status == TrackingStatus.ExtendedTracked;
            if (ARManager.Instance.IsRunning)
            {
                // Without this, a hold still waiting for its next turn would report the same found
                // a second time.
                StopHold();
                ReportFound();
            }
            else if (_currentHold is null)
            {
                // One hold is enough for several founds: it reads the current target and observer
                // when it delivers.
                _currentHold = StartRoutine(HoldFound());
            }
        }
        else if (_currentHold is not null)
        {
            // A loss before the AR side ran cancels the held found: nothing is delivered.
            var running = ARManager.Instance.IsRunning;
            StopHold();
            // The AR side may have started before the routine got its next turn; only then is the
            // loss passed on.
            if (running)
            {
                ReportLost();
            }
        }
        else
        {
            ReportLost();
        }

        // Updated last, because the found rule above compares with the status before this change.
        _previousStatus = status;
    }

    private IEnumerator HoldFound()
    {
        while (!ARManager.Instance.IsRunning)
        {
            // Checks again each frame until the AR side runs.
            yield return null;
        }

        // Cleared before reporting, so IsHoldingFound is already false during TrackingFound and a
        // StopHold from there does not stop this routine.
        _currentHold = null;
        ReportFound();
    }

    private void StopHold()
    {
        if (_currentHold is not null)
        {
            StopRoutine(_currentHold);
            _currentHold = null;
        }
    }

    private void ReportFound()
    {
        // Checked again here because a held found is delivered later than the change that caused
        // it, and the observer may be destroyed by then.
        if (_targetBehaviour is not { } target || _trackableBehaviour is not { IsDestroyed: false } observer)
        {
            return;
        }

        // The target's own data id wins over the name built from the observer, and the scene
        // object is renamed to it below.
        var id = target.Data?.Id ?? _trackableId;
        Log.Info("[VF_TrackableEventHandler] OnTrackingFound: instance: " + id);
        Rescale();
        observer.SceneObject.Name = id ?? observer.SceneObject.Name;
        target.TrackingFound(observer.SceneObject);
    }

    private void ReportLost()
    {
        if (_targetBehaviour is { } target)
        {
            ReportLost(target);
        }
    }

    private void ReportLost(TargetBehaviour target)
    {
        Log.Info("[VF_TrackableEventHandler] OnTrackingLost: instance: " + (target.Data?.Id ?? _trackableId));
        target.TrackingLost();
    }

    /// <summary>Scaled uniformly to the larger side of the printed target, so the trackable carries its size.</summary>
    private void Rescale()
    {
        if (_trackableBehaviour is { IsDestroyed: false } observer)
        {
            var size = observer.Size;
            // One value fills all three axes: a target of 0.2 by 0.3 gets a scale of 0.3 each way.
            // Reapplied at each found, so a changed size is picked up.
            observer.Transform.LocalScale = new Vector3(MathF.Max(size.X, size.Y));
        }
    }
}
