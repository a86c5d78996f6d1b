using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The runtime object of an augmentation: a content group (its packages, templates, files and
/// nested augmentations) shown in the world in one of three ways: following an anchor (a tracked
/// target, a surface anchor or any object an action names), centred in front of the camera, or
/// placed on a surface by the user. It shows a placeholder while its content downloads, keeps out
/// of sight for the frame after it is enabled, tells whether its anchor stands or lies, and fetches
/// its picture for the collection screens.
/// </summary>
public partial class AugmentationBehaviour : ContentGroupBehaviour
{
    /// <summary>Where content is put to be out of sight: far beyond any camera's far plane.</summary>
    public static readonly Vector3 FarAway = new(100000f, 100000f, 100000f);

    /// <summary>The centre offset that a definition's own offset and the actions' offsets are read over.</summary>
    public static readonly Vector3 DefaultCenterOffset = new(-15f, -0.4f, 4f);

    // Pushes the content out of sight until the next position update has run once.
    private bool _isHiding;
    private bool _hideForOneFrame;
    private (Vector3 Position, Quaternion Rotation) _poseBeforeHiding;
    private Routine? _enabling;

    /// <summary>The new anchor; none (null) when the anchor was removed.</summary>
    public SceneObjectEvent OnAnchorChanged { get; } = new();

    public LoadableEvent OnAnchored { get; } = new();

    public LoadableEvent OnCentered { get; } = new();

    public LoadableEvent OnPlacementRequested { get; } = new();

    public LoadableEvent OnPlacementCancelled { get; } = new();

    public LoadableEvent OnPlaced { get; } = new();

    public LoadableEvent OnVertical { get; } = new();

    public LoadableEvent OnHorizontal { get; } = new();

    public AugmentationDefinition? AugmentationData => Data as AugmentationDefinition;

    public SceneObject? AnchorGO { get; private set; }

    public SceneObject? PreviousAnchorGO { get; private set; }

    public bool IsAnchored { get; protected set; }

    public bool IsPlacing { get; protected set; }

    public bool IsPlaced { get; protected set; }

    public bool IsCentered { get; protected set; }

    /// <summary>Centred with the persistent flag: other augmentations do not displace it.</summary>
    public bool IsPersistent { get; protected set; }

    public virtual bool IsExtendedTracked { get; set; }

    /// <summary>The x position of an augmentation that makes itself the world centre.</summary>
    public float Offset { get; set; }

    /// <summary>Smoothing of the position, given with the anchor; the content cameras read it.</summary>
    public float PositionDamping { get; private set; }

    /// <summary>Smoothing of the rotation, given with the anchor; the content cameras read it.</summary>
    public float RotationDamping { get; private set; }

    /// <summary>The content group's creation for an augmentation ("Dragon (Augmentation)"), its children built.</summary>
    public static AugmentationBehaviour Create(AugmentationDefinition? data, Transform? parent, ReferenceDefinition? instance) =>
        Create<AugmentationBehaviour>(data, parent, instance);

    /// <summary>Follows <paramref name="newAnchor"/> from now on, with the smoothing the content cameras apply.</summary>
    public void SetAnchor(SceneObject newAnchor, float positionDamping, float rotationDamping, bool immediate)
    {
        PreviousAnchorGO = AnchorGO;
        AnchorGO = newAnchor;
        PositionDamping = positionDamping;
        RotationDamping = rotationDamping;
        IsAnchored = !SceneObject.IsNullOrDestroyed(newAnchor);
        IsCentered = false;
        if (IsAnchored && immediate)
        {
            Transform.Position = newAnchor.Transform.Position;
            Transform.Rotation = newAnchor.Transform.Rotation;
        }

        Log.Warning($"[AugmentationBehaviour] SetAnchor: {Data?.DisplayName} anchor: {newAnchor?.Name ?? "null"} anchor down {Down(newAnchor)}");
        if (IsAnchored)
        {
            OnAnchored.Invoke(this);
        }

        OnAnchorChanged.Invoke(newAnchor!);
        if (IsAnchored)
        {
            HandleEvent("on_anchored", null);
        }
    }

    /// <summary>Stops following the anchor; the augmentation is then neither placed, centred nor extended-tracked.</summary>
    public void RemoveAnchor()
    {
        var anchor = AnchorGO;
        if (anchor is not null)
        {
            Log.Warning($"[AugmentationBehaviour] RemoveAnchor: {anchor.Name} anchor down {Down(anchor)}");
            PreviousAnchorGO = anchor;
            AnchorGO = null;
        }

        IsAnchored = false;
        IsPlaced = false;
        IsCentered = false;
        IsExtendedTracked = false;
        if (anchor is not null)
        {
            OnAnchorChanged.Invoke(null!);
        }
    }

    /// <summary>
    /// Shows it at the centred point in front of the camera. Allowed while not placing when it is
    /// persistent, or when no other augmentation is anchored and shown; otherwise it fails, and
    /// an enabled augmentation is disabled.
    /// </summary>
    public void CenterContent(bool persistent)
    {
        var manager = ContentManager.Instance;
        var anchored = manager.AllAnchoredContent;
        var allowed = !IsPlacing
            && (persistent || anchored.Count == 0 || (anchored.Count == 1 && string.Equals(anchored[0].Data?.Id, Data?.Id, StringComparison.Ordinal)));
        if (!allowed)
        {
            Log.Warning("[AugmentationBehaviour] Center Failed: " + DisplayName);
            if (IsEnabled)
            {
                DisableInstance();
            }

            return;
        }

        Log.Info("[AugmentationBehaviour] Centering: " + DisplayName);
        IsPlacing = false;
        IsPlaced = false;
        IsPersistent = persistent;
        IsExtendedTracked = false;
        IsCentered = true;
        var cameras = manager.CameraController;

        // The point first: made on first use, it starts at the default offset, which would
        // otherwise overwrite this augmentation's own.
        var point = cameras.CameraCenteredGO;
        cameras.SetCenterOffset(ReadCenterOffset(null));
        SetAnchor(point, 0f, 0f, immediate: true);
        IsCentered = true;
        if (IsEnabled || IsEnabling)
        {
            OnCentered.Invoke(this);
            HandleEvent("on_centered", null);
        }
        else
        {
            EnableInstance();
        }
    }

    /// <summary>Asks the user to put it on a surface: it is hidden until the surface tracker anchors it.</summary>
    public void PlaceContent(bool automatic)
    {
        _ = automatic;
        Log.Info("[AugmentationBehaviour] Place: " + DisplayName);
        if (IsPlaced || IsPlacing)
        {
            Log.Warning("[AugmentationBehaviour] Place Failed: " + DisplayName);
            return;
        }

        IsPlacing = true;
        RemoveAnchor();
        HideInstance();
        OnPlacementRequested.Invoke(this);
    }

    public void CancelPlacement()
    {
        if (!IsPlacing && !IsPlaced)
        {
            return;
        }

        IsPlacing = false;
        IsPlaced = false;
        OnPlacementCancelled.Invoke(this);
    }

    /// <summary>Anchors it again where it was shown before a pause and shows it (placed content comes back placed).</summary>
    internal void ShowAgainAt(SceneObject anchor, float positionDamping, float rotationDamping, bool placed)
    {
        SetAnchor(anchor, positionDamping, rotationDamping, immediate: true);
        if (placed)
        {
            // The enable step turns placing into placed.
            IsPlacing = true;
        }

        EnableInstance();
    }

    /// <summary>The centred point's offset (tilt in degrees, height, distance) for every centred augmentation.</summary>
    public void SetCenterOffset(Vector3 offset) => ContentManager.Instance.CameraController.SetCenterOffset(offset);

    /// <summary>Called once a frame by the content manager: follows the anchor.</summary>
    /// <remarks>The smoothing is not applied here: the content cameras move the view toward this pose.</remarks>
    public void UpdatePosition()
    {
        if (Data is not ContentDefinition || (!IsEnabled && !IsEnabling) || !IsAnchored || SceneObject.IsNullOrDestroyed(AnchorGO))
        {
            return;
        }

        Vector3 position;
        Quaternion rotation;
        if (AugmentationData is { MakeWorldCenter: true })
        {
            position = new Vector3(Offset, 0f, 0f);
            rotation = Quaternion.Identity;
        }
        else
        {
            position = AnchorGO!.Transform.Position;
            rotation = AnchorGO.Transform.Rotation;
        }

        if (_isHiding)
        {
            position += FarAway;
            if (_hideForOneFrame)
            {
                _isHiding = false;
                _hideForOneFrame = false;
            }
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>
    /// Whether the anchor (or this object, without one) stands rather than lies: its up direction
    /// leans more than 90° − <c>verticalThreshold</c> away from straight up, as the device's gravity
    /// tells. Without the motion sensors it counts as lying flat.
    /// </summary>
    public bool IsAnchorVertical()
    {
        var anchor = AnchorGO is { IsDestroyed: false } a ? a.Transform : Transform;
        var gyroscope = ContentManager.Instance.Gyroscope;
        var running = gyroscope is { IsRunning: true };
        if (running && World.Find("ARCamera", includeInactive: true) is { } camera)
        {
            var gravity = camera.Transform.TransformDirection(gyroscope!.Gravity);
            var threshold = (AugmentationData?.VerticalThreshold ?? 45f) * MathF.PI / 180f;
            return Vector3.Dot(-gravity, anchor.Up) < MathF.Sin(threshold);
        }

        Log.Error($"[AugmentationBehaviour] IsAnchorVertical: anchor transform missing: False gyroscope off: {(running ? "False (no ARCamera)" : "True")}");
        return false;
    }

    /// <summary>The own anchor's transform, else that of the nearest enclosing augmentation that has one.</summary>
    public Transform? FindTopLevelAnchor()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<AugmentationBehaviour>() is { AnchorGO: { IsDestroyed: false } anchor })
            {
                return anchor.Transform;
            }
        }

        return null;
    }

    /// <summary>Centring, anchoring and placing actions; every other name goes on to the content vocabulary.</summary>
    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        switch (actionName)
        {
            case "center_augmentation" or "center_content" or "center_trackable":
                CenterContent(ListText.ReadFlag(propertyName, false));
                SetCenterOffset(ReadCenterOffset(propertyValue));
                break;
            case "anchor_augmentation" or "anchor_content" or "anchor_trackable":
                IsPlaced = false;
                IsCentered = false;

                // The look-up logs a path that finds nothing; the augmentation then stays unanchored.
                if (Core.SceneUtility.FindSceneObject(targetName, Transform.Root.SceneObject) is { } anchor)
                {
                    SetAnchor(anchor, 0f, 0f, ListText.ReadFlag(propertyName, true));
                }

                break;
            case "place_augmentation" or "place_content" or "place_trackable":
                PlaceContent(false);
                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }

    public override void ResetState()
    {
        base.ResetState();
        IsPersistent = false;
        IsAnchored = false;
        IsPlacing = false;
        IsPlaced = false;
        IsCentered = false;
        IsExtendedTracked = false;
    }

    /// <summary>The placeholder goes, then the common completion.</summary>
    public override void CompleteLoading()
    {
        DestroyLoadingObject();
        base.CompleteLoading();
    }

    /// <summary>The common failure, then the placeholder goes.</summary>
    public override void LoadFailed()
    {
        base.LoadFailed();
        DestroyLoadingObject();
    }

    protected override void Awake()
    {
        base.Awake();
        OnDisabled.AddListener(_ => ShowLoadingObject(false));
        OnLoading.AddListener(DriveLoadingObject);
    }

    protected override void EnableImplementationBefore()
    {
        Log.Info($"[AugmentationBehaviour] EnableImplementationBefore. data: {DisplayName} go: {SceneObject.Name}");
        base.EnableImplementationBefore();
        if (IsPlacing)
        {
            IsPlacing = false;
            IsPlaced = true;
        }

        UpdatePosition();
    }

    protected override void EnableImplementationAfter()
    {
        Log.Info($"[AugmentationBehaviour] EnableImplementationAfter. data: {DisplayName} go: {SceneObject.Name}");
        StopEnabling();
        _enabling = StartRoutine(AnnounceEnabled());
    }

    protected override void DisableImplementation()
    {
        Log.Info("[AugmentationBehaviour] DisableImplementation");

        // An announcement still waiting would speak for content that is no longer shown.
        StopEnabling();
        base.DisableImplementation();
        RemoveAnchor();
        CancelPlacement();
        if (IsLoaded && AugmentationData is { UnloadOnDisable: true })
        {
            UnloadInstance();
        }
    }

    protected override void LoadImplementation()
    {
        CreateLoadingObject();
        base.LoadImplementation();
    }

    /// <summary>The placeholder and the children go; the engine frees their assets once nothing holds them.</summary>
    protected override void UnloadImplementation()
    {
        StopEnabling();
        DestroyLoadingObject();
        base.UnloadImplementation();
    }

    /// <summary>The default offset, the definition's over it, then <paramref name="text"/> over that when given.</summary>
    private Vector3 ReadCenterOffset(string? text)
    {
        var offset = ListText.ReadVector3(AugmentationData?.CenterOffset, DefaultCenterOffset);
        return string.IsNullOrEmpty(text) ? offset : ListText.ReadVector3(text, offset);
    }

    /// <summary>The anchor is a trackable that tracking does not follow now, as just after a pause.</summary>
    private bool IsAnchorUntracked => AnchorGO is { IsDestroyed: false } anchor && anchor.GetComponent<AR.TrackableBehaviour>() is { IsTracked: false };

    private static string Down(SceneObject? anchor)
    {
        // Adding zero turns negative zeros into "0.0" rather than "-0.0".
        var down = (anchor is null ? Vector3.Zero : -anchor.Transform.Up) + Vector3.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"({down.X:0.0##}, {down.Y:0.0##}, {down.Z:0.0##})");
    }

    /// <summary>Ends a pending announcement; content it had moved out of sight comes back where it was.</summary>
    private void StopEnabling()
    {
        StopRoutine(_enabling);
        _enabling = null;
        BringBack();
    }

    private void BringBack()
    {
        if (!_isHiding)
        {
            return;
        }

        _isHiding = false;
        _hideForOneFrame = false;
        Transform.LocalPosition = _poseBeforeHiding.Position;
        Transform.LocalRotation = _poseBeforeHiding.Rotation;
    }

    /// <summary>
    /// Tells the data how the content came to be shown, then keeps it out of sight until it has
    /// been positioned once. Content that no position update moves (nested, or not anchored) comes
    /// back where it was a frame later.
    /// </summary>
    private IEnumerator AnnounceEnabled()
    {
        if (IsPlaced)
        {
            OnPlaced.Invoke(this);
            HandleEvent("on_placed", null);
        }
        else if (IsCentered)
        {
            OnCentered.Invoke(this);
            HandleEvent("on_centered", null);
        }
        else
        {
            // Content shown again as the application resumes follows a page that tracking has not
            // found again yet: its pose is the one from before the pause, and the found puts the AR
            // camera back at the origin for the rest of its frame. As after any found, the test
            // reads the frame after it.
            var untracked = IsAnchorUntracked;
            yield return new WaitForSeconds(0.01f);
            if (untracked)
            {
                while (IsAnchorUntracked)
                {
                    yield return null;
                }

                yield return null;
            }

            var vertical = IsAnchorVertical();
            HandleEvent("on_tracking_found", null);
            if (vertical)
            {
                HandleEvent("on_target_vertical", null);
                OnVertical.Invoke(this);
            }
            else
            {
                HandleEvent("on_target_horizontal", null);
                OnHorizontal.Invoke(this);
            }
        }

        if (!IsEnabled)
        {
            yield break;
        }

        _poseBeforeHiding = (Transform.LocalPosition, Transform.LocalRotation);
        Transform.Position = FarAway;
        Transform.Rotation = Quaternion.Identity;
        _isHiding = true;
        _hideForOneFrame = true;
        yield return null;
        _enabling = null;
        BringBack();
    }
}
