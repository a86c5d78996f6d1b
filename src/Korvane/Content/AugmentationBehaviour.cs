using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The runtime object of an augmentation: content that follows an anchor (a tracked target or a
/// surface anchor), is centred in front of the camera, or is placed on a surface by the user.
/// </summary>
/// <remarks>
/// This is the anchoring and placement half. Centring, the vertical test of the anchor, the
/// augmentation's picture and the content group (its packages, templates and nested content, the
/// loading placeholder) come with a later change; until then its content is the child objects,
/// switched on and off with it, and loading has nothing of its own to wait for.
/// </remarks>
public class AugmentationBehaviour : LoadableBehaviour
{
    /// <summary>Where content is put to be out of sight: far beyond any camera's far plane.</summary>
    public static readonly Vector3 FarAway = new(100000f, 100000f, 100000f);

    // Pushes the content out of sight until the next position update has run once.
    private bool _isHiding;
    private bool _hideForOneFrame;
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

    public virtual bool IsExtendedTracked { get; set; }

    /// <summary>The x position of an augmentation that makes itself the world centre.</summary>
    public float Offset { get; set; }

    /// <summary>Smoothing of the position, given with the anchor; the content cameras read it.</summary>
    public float PositionDamping { get; private set; }

    /// <summary>Smoothing of the rotation, given with the anchor; the content cameras read it.</summary>
    public float RotationDamping { get; private set; }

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

    /// <summary>The anchoring and placing actions; every other name goes on to the loadable vocabulary.</summary>
    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        switch (actionName)
        {
            case "anchor_augmentation" or "anchor_content" or "anchor_trackable":
                IsPlaced = false;
                IsCentered = false;

                // The look-up logs a path that finds nothing; the augmentation then stays unanchored.
                if (SceneUtility.FindSceneObject(targetName, Transform.Root.SceneObject) is { } anchor)
                {
                    SetAnchor(anchor, 0f, 0f, ReadFlag(propertyName, true));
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
        IsAnchored = false;
        IsPlacing = false;
        IsPlaced = false;
        IsCentered = false;
        IsExtendedTracked = false;
    }

    protected override void EnableImplementationBefore()
    {
        Log.Info($"[AugmentationBehaviour] EnableImplementationBefore. data: {DisplayName} go: {SceneObject.Name}");
        SetChildrenActive(true);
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
        StopRoutine(_enabling);
        _enabling = StartRoutine(AnnounceEnabled());
    }

    protected override void DisableImplementation()
    {
        Log.Info("[AugmentationBehaviour] DisableImplementation");

        // An announcement still waiting would speak for content that is no longer shown.
        StopRoutine(_enabling);
        _enabling = null;
        SetChildrenActive(false);
        RemoveAnchor();
        CancelPlacement();
        if (IsLoaded && AugmentationData is { UnloadOnDisable: true })
        {
            UnloadInstance();
        }
    }

    /// <summary>Nothing of its own to fetch yet: the load completes at once.</summary>
    protected override void LoadImplementation() => CompleteLoading();

    protected override void UnloadImplementation()
    {
        StopRoutine(_enabling);
        _enabling = null;
    }

    /// <summary>"true" or "false" in any case with blanks around; any other text is false, no text the default.</summary>
    private static bool ReadFlag(string? text, bool defaultValue) =>
        string.IsNullOrEmpty(text) ? defaultValue : string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    private static string Down(SceneObject? anchor)
    {
        // Adding zero turns negative zeros into "0.0" rather than "-0.0".
        var down = (anchor is null ? Vector3.Zero : -anchor.Transform.Up) + Vector3.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"({down.X:0.0##}, {down.Y:0.0##}, {down.Z:0.0##})");
    }

    /// <summary>Tells the data how the content came to be shown, then keeps it out of sight until it has been positioned once.</summary>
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
            yield return new WaitForSeconds(0.01f);
            HandleEvent("on_tracking_found", null);

            // Without the device's gravity the anchor counts as lying flat.
            HandleEvent("on_target_horizontal", null);
            OnHorizontal.Invoke(this);
        }

        Transform.Position = FarAway;
        Transform.Rotation = Quaternion.Identity;
        _isHiding = true;
        _hideForOneFrame = true;
    }

    private void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(active);
        }
    }
}
