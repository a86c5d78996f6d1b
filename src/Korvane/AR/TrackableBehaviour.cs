using System.Collections;
using System.Globalization;
using System.Numerics;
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

    /// <summary>Where a trackable waits out its grace period: the content following it goes out of sight without being switched off.</summary>
    public static readonly Vector3 FarAway = new(100000f, 100000f, 100000f);

    private readonly List<AugmentationBehaviour> _attachedContent = [];
    private bool _trackingStatusChanged;
    private Routine? _graceRoutine;

    public TrackableEvent OnTrackingFound { get; } = new();

    public TrackableEvent OnTrackingExtended { get; } = new();

    public TrackableEvent OnTrackingLost { get; } = new();

    public TrackableDefinition? TrackableData => Data as TrackableDefinition;

    public bool IsTracked { get; protected set; }

    /// <summary>Tracked at least once since the application started.</summary>
    public bool WasTracked { get; protected set; }

    /// <summary>Tracked at least once on this device (persisted).</summary>
    public bool EverTracked
    {
        get => World.Application.Preferences.GetInt(TrackedPreference, 0) == 1;
        private set => World.Application.Preferences.SetInt(TrackedPreference, value ? 1 : 0);
    }

    /// <summary>The content attached, in attach order, without duplicates.</summary>
    public IReadOnlyList<AugmentationBehaviour> AttachedContent => _attachedContent;

    /// <summary>The grace period of a loss is running.</summary>
    public bool IsLosing => _graceRoutine is { IsDone: false };

    /// <summary>The tracking layer's object whose pose is followed; none while lost.</summary>
    protected Transform? TransformToTrack { get; private set; }

    private string TrackedPreference => string.Format(CultureInfo.InvariantCulture, TrackedKey, Data?.Id);

    public virtual void AttachContent(AugmentationBehaviour content)
    {
        if (content is null)
        {
            return;
        }

        Log.Info("AttachContent: " + content.Name + " to: " + Name);
        if (!_attachedContent.Contains(content))
        {
            _attachedContent.Add(content);
        }

        // Changed in place: once non-zero, these no longer follow later changes of the tracking damping.
        if (TrackableData is { } definition)
        {
            if (definition.PositionDamping == 0f)
            {
                definition.PositionDamping = definition.TrackingDamping;
            }

            if (definition.RotationDamping == 0f)
            {
                definition.RotationDamping = definition.TrackingDamping;
            }
        }

        content.SetAnchor(SceneObject, PositionDamping, RotationDamping, immediate: true);
        if (IsTracked && IsEnabled)
        {
            content.EnableInstance();
        }
    }

    /// <summary>
    /// Detaches the content and takes it away (unless it is being placed), also content this
    /// trackable never held. Content anchored to another object is only taken off this list: it
    /// would otherwise vanish from a target in view that still holds it.
    /// </summary>
    public virtual void DetachContent(AugmentationBehaviour content)
    {
        if (content is null)
        {
            return;
        }

        Log.Info("DetachContent: " + content.Name + " to: " + Name);
        _attachedContent.Remove(content);
        if (IsAnchoredElsewhere(content))
        {
            return;
        }

        content.RemoveAnchor();
        if (!content.IsPlacing)
        {
            content.DisableInstance();
        }
    }

    public virtual void DetachAllContent()
    {
        // A copy: detaching changes the list.
        foreach (var content in _attachedContent.ToArray())
        {
            DetachContent(content);
        }
    }

    /// <summary>The tracking layer found it; <paramref name="newTrackable"/> is the object whose pose it follows.</summary>
    public virtual void TrackingFound(SceneObject newTrackable)
    {
        if (newTrackable is null)
        {
            Log.Error("[TrackableBehaviour] TrackingFound: no object to follow for " + Name);
            return;
        }

        Log.Info("[TrackableBehaviour] TrackingFound: " + Name + " anchor: " + newTrackable.Name);

        // A loss still in its grace period is over: it must not complete later, after this found.
        StopRoutine(_graceRoutine);
        _graceRoutine = null;

        IsTracked = true;
        WasTracked = true;
        EverTracked = true;
        _trackingStatusChanged = true;
        TransformToTrack = newTrackable.Transform;
        FollowPose(TransformToTrack);

        if (ARManager.Instance.IsRunning)
        {
            OnTrackingFound.Invoke(this);
            HandleEvent("on_tracking_found", null);
        }
        else
        {
            Log.Info("ARManager.Instance.IsRunning not running");
        }
    }

    public virtual void TrackingExtended()
    {
        OnTrackingExtended.Invoke(this);
        HandleEvent("on_tracking_extended", null);
    }

    /// <summary>The tracking layer lost it: the loss completes after the grace period unless it is found again first.</summary>
    public virtual void TrackingLost()
    {
        if (!IsTracked)
        {
            return;
        }

        Log.Info("[TrackableBehaviour] TrackingLost: " + Name);
        IsTracked = false;
        if ((TrackableData?.GracePeriod ?? 0f) > 0f && ARManager.Instance.IsRunning)
        {
            _graceRoutine = StartRoutine(GracePeriod());
        }
        else
        {
            CompleteTrackingLoss();
        }
    }

    /// <summary>
    /// Loses it now, without a grace period, also ending one that runs: for a trackable about to be
    /// destroyed, whose grace routine would end with it and never complete the loss.
    /// </summary>
    public void TrackingLostNow()
    {
        if (IsTracked)
        {
            Log.Info("[TrackableBehaviour] TrackingLost: " + Name);
            IsTracked = false;
        }
        else if (!IsLosing)
        {
            return;
        }

        StopRoutine(_graceRoutine);
        _graceRoutine = null;
        CompleteTrackingLoss();
    }

    public virtual void LoadAttachedContent(bool load)
    {
        foreach (var content in Present())
        {
            if (load)
            {
                content.LoadInstance();
            }
            else
            {
                content.UnloadInstance();
            }
        }
    }

    /// <summary>
    /// Shows the content here (anchored to this object) or takes it away. Content that another
    /// anchor shows now, and content being placed or centred, is not switched off.
    /// </summary>
    public virtual void EnableAttachedContent(bool enable)
    {
        foreach (var content in Present())
        {
            if (enable)
            {
                if (!ReferenceEquals(content.AnchorGO, SceneObject))
                {
                    content.SetAnchor(SceneObject, PositionDamping, RotationDamping, immediate: true);
                }

                content.EnableInstance();
            }
            else
            {
                if (IsAnchoredElsewhere(content))
                {
                    continue;
                }

                if (ReferenceEquals(content.AnchorGO, SceneObject))
                {
                    content.RemoveAnchor();
                }

                if (!content.IsPlacing && !content.IsCentered)
                {
                    content.DisableInstance();
                }
            }
        }
    }

    /// <summary>Called once a frame after all updates: follows the tracked pose.</summary>
    public void UpdatePosition()
    {
        if (IsTracked && Data is not null && TransformToTrack is { } tracked && !tracked.SceneObject.IsDestroyed)
        {
            FollowPose(tracked);
        }
    }

    /// <summary>Called once a frame after the content has moved: switches the content with a changed tracking state.</summary>
    public void UpdateAttachedContent()
    {
        if (!_trackingStatusChanged)
        {
            return;
        }

        _trackingStatusChanged = false;
        EnableAttachedContent(IsTracked);
    }

    /// <summary>The definition's actions, then every event but the lifecycle ones passed on to the attached content.</summary>
    public override void HandleEvent(string? eventName, string? eventParameter)
    {
        base.HandleEvent(eventName, eventParameter);
        if (eventName is "on_enabled" or "on_disabled" or "on_loaded" or "on_unloaded")
        {
            return;
        }

        foreach (var content in _attachedContent.ToArray())
        {
            if (content is null || content.IsDestroyed)
            {
                Log.Info("no child content");
                continue;
            }

            Log.Info("childContent " + content.Name);
            content.HandleEvent(eventName, eventParameter);
        }
    }

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        switch (actionName)
        {
            case "attach_augmentation":
                if (FindAugmentation(targetName) is { } attached)
                {
                    AttachContent(attached);
                }

                break;
            case "detach_augmentation":
                if (FindAugmentation(targetName) is { } detached)
                {
                    DetachContent(detached);
                }

                break;
            case "set_tracking_damping" or "set_lerp_rate" or "set_smoothing":
                if (TrackableData is { } definition && ListText.TryReadFloat(propertyValue, out var damping))
                {
                    definition.TrackingDamping = damping;
                }

                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }

    protected override void EnableImplementationBefore() => EnableAttachedContent(IsTracked);

    protected override void EnableImplementationAfter()
    {
    }

    protected override void DisableImplementation() => EnableAttachedContent(false);

    protected override void LoadImplementation() => LoadAttachedContent(true);

    protected override void UnloadImplementation() => LoadAttachedContent(false);

    private float PositionDamping => TrackableData?.PositionDamping ?? 0f;

    private float RotationDamping => TrackableData?.RotationDamping ?? 0f;

    /// <summary>Content shown on another anchor (not this object, not a placement or centring in progress here).</summary>
    private bool IsAnchoredElsewhere(AugmentationBehaviour content) =>
        content.IsAnchored && !SceneObject.IsNullOrDestroyed(content.AnchorGO) && !ReferenceEquals(content.AnchorGO, SceneObject);

    private void FollowPose(Transform tracked)
    {
        Transform.Position = tracked.Position;
        Transform.Rotation = tracked.Rotation;
        Transform.LocalScale = tracked.LocalScale;
    }

    private void CompleteTrackingLoss()
    {
        Log.Info("[TargetBehaviour] TrackingLost: " + Data?.Id);
        TransformToTrack = null;
        _trackingStatusChanged = true;
        if (ARManager.Instance.IsRunning)
        {
            OnTrackingLost.Invoke(this);
            HandleEvent("on_tracking_lost", null);
        }
    }

    private IEnumerator GracePeriod()
    {
        Transform.Position = FarAway;
        var gracePeriod = TrackableData?.GracePeriod ?? 0f;
        var timer = 0f;
        while (timer < gracePeriod && !IsTracked)
        {
            timer += Time.Delta;
            yield return null;
        }

        _graceRoutine = null;
        if (!IsTracked)
        {
            CompleteTrackingLoss();
        }
    }

    /// <summary>The attached content that still exists, as a copy: switching it may attach or detach other content.</summary>
    private AugmentationBehaviour[] Present() => [.. _attachedContent.Where(c => c is not null && !c.IsDestroyed)];

    /// <summary>The content manager's augmentation of that definition id or, failing that, name.</summary>
    private static AugmentationBehaviour? FindAugmentation(string? name)
    {
        var manager = ContentManager.Instance;
        return manager.GetAugmentationBehaviour(name) ?? manager.GetAugmentationBehaviourByName(name);
    }
}
