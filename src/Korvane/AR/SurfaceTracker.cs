using System.Globalization;
using System.Numerics;
using Korvane.AR.Adapters;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.AR;

/// <summary>
/// Ground planes and the placement interaction: a preview where the user points, a tap, and an
/// anchor there for the content that asked to be placed.
/// </summary>
public sealed class SurfaceTracker : BaseController<SurfaceTracker>, ISurfaceTracker
{
    public const string AnchorPrefix = "PlacementAnchor_";

    public const string PlacementPrefix = "PlacementTrackable_";

    /// <summary>How far the fallback ray through the screen centre looks for the invisible floor.</summary>
    public const float FloorRayLength = 5f;

    public Camera? ArCamera { get; set; }

    public SceneObject? PlacementPreview { get; set; }

    /// <summary>An invisible floor with a collider, put on the last plane hit: the fallback target of rays.</summary>
    public SceneObject? PlacementFloor { get; set; }

    public SceneObject? SearchingPlaneUI { get; set; }

    public SceneObject? PlacingAnchorUI { get; set; }

    public Event OnTrackerEnabled { get; } = new();

    public Event OnTrackerDisabled { get; } = new();

    public Event OnAnchorRequested { get; } = new();

    public Event OnAnchorCancelled { get; } = new();

    public SceneObjectEvent OnAnchorCreated { get; } = new();

    private readonly List<AnchorBehaviour> _anchors = [];

    // The object each placed anchor follows; it goes when its anchor goes.
    private readonly Dictionary<AnchorBehaviour, SceneObject> _placements = [];

    private ISurfaceTracker? _behaviour;
    private bool _requireARKitCoreForPlacement = true;
    private bool _allowPlacementOnIOS = true;
    private bool _allowPlacementOnAndroid = true;
    private bool _placementModeAutomatic = true;
    private float _placementRaycastOffset = 0.5f;
    private AugmentationBehaviour? _placingContent;
    private AnchorBehaviour? _placingAnchor;
    private int _anchorCounter;

    public bool IsTrackerEnabled => _behaviour?.IsTrackerEnabled ?? false;

    public bool IsTrackerSupported => _behaviour?.IsTrackerSupported ?? false;

    public bool IsAnchorRequested { get; private set; }

    public bool IsPlaneDetected { get; private set; }

    public bool IsAnyContentPlaced => _anchors.Count > 0;

    /// <summary>Exposed as the platform's placement flag.</summary>
    public bool IsPlacementAllowed => _allowPlacementOnAndroid;

    public bool RequireARKitCore => _requireARKitCoreForPlacement;

    /// <summary>Carried from the settings; decides nothing here.</summary>
    public bool AllowPlacementOnIOS => _allowPlacementOnIOS;

    public bool PlacementModeAutomatic => _placementModeAutomatic;

    public float PlacementRaycastOffset => _placementRaycastOffset;

    public AnchorBehaviour? PlacementAnchor => _placingAnchor;

    public AugmentationBehaviour? PlacedContent => _placingContent;

    public IReadOnlyList<AnchorBehaviour> Anchors => _anchors;

    public void SetupController(bool requireARKitCoreForPlacement, bool allowPlacementOnIOS, bool allowPlacementOnAndroid, bool placementModeAutomatic, float placementRaycastOffset)
    {
        _requireARKitCoreForPlacement = requireARKitCoreForPlacement;
        _allowPlacementOnIOS = allowPlacementOnIOS;
        _allowPlacementOnAndroid = allowPlacementOnAndroid;
        _placementModeAutomatic = placementModeAutomatic;
        _placementRaycastOffset = placementRaycastOffset;
        _behaviour = Adapter.Attach<ISurfaceTracker, VF_SurfaceTracker>(this);
        UIUtilities.EnableUI(SearchingPlaneUI, false, true);
        UIUtilities.EnableUI(PlacingAnchorUI, false, true);
    }

    public void EnableTracker(bool enable)
    {
        if (_behaviour is not { IsTrackerSupported: true } behaviour || behaviour.IsTrackerEnabled == enable)
        {
            return;
        }

        behaviour.EnableTracker(enable);
        if (!enable)
        {
            PlacementPreview?.SetActive(false);
            PlacementFloor?.SetActive(false);
        }

        if (behaviour.IsTrackerEnabled)
        {
            OnTrackerEnabled.Invoke();
        }
        else
        {
            OnTrackerDisabled.Invoke();
        }
    }

    /// <summary>A request while one is pending replaces the placing anchor and content; the older anchor stays listed.</summary>
    public void RequestPlacementForContent(AugmentationBehaviour content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Log.Info("[Surface Tracker] RequestPlacementForContent: content: " + content.Name);
        if (!IsTrackerEnabled)
        {
            EnableTracker(true);
        }

        var anchorObject = CreateAnchor();
        var name = AnchorPrefix + NextNumber();
        var anchor = AnchorBehaviour.Create(new AnchorDefinition(name) { Id = name }, anchorObject.Transform);
        _placingAnchor = anchor;
        anchor.AttachContent(content);
        _anchors.Add(anchor);

        _placingContent = content;
        IsAnchorRequested = true;
        IsPlaneDetected = false;
        PlacementPreview?.SetActive(false);
        UIUtilities.EnableUI(SearchingPlaneUI, true, false);
        UIUtilities.EnableUI(PlacingAnchorUI, false, false);
        _behaviour?.RequestPlacementForContent(content);
        OnAnchorRequested.Invoke();
    }

    /// <summary>Also without a pending placement the flags are reset, the hints hidden and the cancel raised.</summary>
    public void CancelPlacementForContent()
    {
        Log.Info("[SurfaceTracker] CancelPlacementForContent");
        if (_placingAnchor is { } anchor)
        {
            if (_placingContent is not null && !anchor.IsDestroyed)
            {
                anchor.DetachContent(_placingContent);
            }

            _anchors.Remove(anchor);
            Discard(anchor);
        }

        if (IsTrackerEnabled && _anchors.Count == 0)
        {
            EnableTracker(false);
        }

        IsAnchorRequested = false;
        IsPlaneDetected = false;
        if (_placingContent is { } content && (content.IsEnabled || content.IsEnabling))
        {
            content.DisableInstance();
        }

        _placingContent = null;
        _placingAnchor = null;
        UIUtilities.EnableUI(SearchingPlaneUI, false, false);
        UIUtilities.EnableUI(PlacingAnchorUI, false, false);
        _behaviour?.CancelPlacementForContent();
        OnAnchorCancelled.Invoke();
    }

    /// <summary>
    /// The adapter's plane hit, which also lays the invisible floor there; without one, the floor
    /// laid before still answers a ray from the AR camera through the screen centre.
    /// </summary>
    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation)
    {
        hitPosition = Vector3.Zero;
        hitRotation = Quaternion.Identity;
        if (_behaviour is not null && _behaviour.CheckForPlaneHit(screenPosition, out var position, out var rotation))
        {
            if (PlacementFloor is not null)
            {
                PlacementFloor.SetActive(true);
                PlacementFloor.Transform.Position = position;
                PlacementFloor.Transform.Rotation = rotation;
            }

            hitPosition = position;
            hitRotation = rotation;
            return true;
        }

        if (PlacementFloor is not { ActiveInHierarchy: true } floor || ArCamera is null || ArCamera.IsDestroyed)
        {
            return false;
        }

        var eye = ArCamera.Transform;
        if (World.Physics.Raycast(new Ray(eye.Position, eye.Forward), out var hit, FloorRayLength)
            && (ReferenceEquals(hit.Collider.SceneObject, floor) || hit.Transform.IsChildOf(floor.Transform)))
        {
            hitPosition = hit.Point;
            hitRotation = floor.Transform.Rotation;
            return true;
        }

        return false;
    }

    /// <summary>The adapter's plane anchor object, or without an adapter a new object named "Anchor".</summary>
    public SceneObject CreateAnchor() => _behaviour?.CreateAnchor() ?? new SceneObject("Anchor", World);

    /// <summary>Places the pending content at a hit: a new object there, found by the placing anchor.</summary>
    public void CreateAnchorAtPosition(Vector3 hitPosition)
    {
        var disabled = !IsTrackerEnabled;
        Log.Info("CreateAnchorAtPosition: " + hitPosition.ToString("G", CultureInfo.InvariantCulture)
            + " earlyOut: " + Text(disabled) + " || " + Text(_placingContent is null) + " || " + Text(_placingAnchor is null));
        if (disabled || _placingContent is not { } content || _placingAnchor is not { } anchor)
        {
            return;
        }

        var placement = new SceneObject(PlacementPrefix + NextNumber(), World);
        var scale = content.AugmentationData?.PlacedScale ?? 1f;
        placement.Transform.Position = hitPosition;
        placement.Transform.LocalScale = new Vector3(scale);
        placement.Transform.Rotation = FacingCamera(hitPosition, Quaternion.Identity);
        _placements[anchor] = placement;

        PlacementFloor?.SetActive(false);
        PlacementPreview?.SetActive(false);
        IsAnchorRequested = false;
        IsPlaneDetected = false;
        anchor.TrackingFound(placement);
        UIUtilities.EnableUI(SearchingPlaneUI, false, false);
        UIUtilities.EnableUI(PlacingAnchorUI, false, false);
        OnAnchorCreated.Invoke(placement);
    }

    /// <summary>Every anchor loses its tracking at once and goes; numbering starts again.</summary>
    public void DestroyAllAnchors()
    {
        Log.Info("[SurfaceTracker] DestroyAllAnchors");
        foreach (var anchor in _anchors.ToArray())
        {
            Discard(anchor);
        }

        _anchors.Clear();
        _anchorCounter = 0;

        // Nothing may go on following an anchor that is being destroyed.
        _placingAnchor = null;
    }

    /// <summary>The placement step, after the frame's updates.</summary>
    protected override void LateUpdate()
    {
        if (!IsTrackerEnabled || !IsAnchorRequested)
        {
            return;
        }

        var input = World.Input;
        var mouseDown = input.GetPointerButtonDown(0);
        var touchBegan = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
        var events = UiContext.For(World).EventSystem;
        var tap = (mouseDown || touchBegan) && events is not null && !events.IsPointerOverUi();
        if (!tap && !_placementModeAutomatic)
        {
            return;
        }

        Vector2 viewport;
        if (_placementModeAutomatic)
        {
            viewport = new Vector2(0.5f, 0.5f);
        }
        else
        {
            var pixel = mouseDown ? input.PointerPosition : input.GetTouch(0).Position;
            viewport = new Vector2(pixel.X / Math.Max(World.Screen.Width, 1), pixel.Y / Math.Max(World.Screen.Height, 1));
        }

        if (!CheckForPlaneHit(new Vector3(viewport, _placementRaycastOffset), out var position, out var rotation))
        {
            PlacementPreview?.SetActive(false);
            return;
        }

        if (PlacementPreview is not null)
        {
            PlacementPreview.SetActive(true);
            PlacementPreview.Transform.Position = position;
            PlacementPreview.Transform.Rotation = FacingCamera(position, rotation);
        }

        if (!IsPlaneDetected)
        {
            // The first hit only shows where the content would go and asks for the tap.
            IsPlaneDetected = true;
            UIUtilities.EnableUI(SearchingPlaneUI, false, false);
            UIUtilities.EnableUI(PlacingAnchorUI, true, false);
            return;
        }

        if (tap)
        {
            CreateAnchorAtPosition(position);
        }
    }

    private static string Text(bool value) => value ? "True" : "False";

    /// <summary>Anchor and placement objects share one numbering for the life of the tracker.</summary>
    private int NextNumber() => _anchorCounter++;

    /// <summary>Turned about the vertical only, its forward along the ground away from the camera.</summary>
    private Quaternion FacingCamera(Vector3 position, Quaternion fallback)
    {
        if (ArCamera is null || ArCamera.IsDestroyed)
        {
            return fallback;
        }

        var eye = ArCamera.Transform.Position;
        return Rotations.LookRotation(new Vector3(position.X - eye.X, 0f, position.Z - eye.Z), Vector3.UnitY);
    }

    /// <summary>
    /// Removes an anchor: its loss completes at once, with no grace routine on an object about to go,
    /// and its content is told now, since nothing updates an anchor the tracker no longer holds.
    /// </summary>
    private void Discard(AnchorBehaviour anchor)
    {
        if (!anchor.IsDestroyed && !anchor.SceneObject.IsDestroying)
        {
            anchor.TrackingLostNow();
            anchor.UpdateAttachedContent();
            anchor.SceneObject.Destroy();
        }

        if (_placements.Remove(anchor, out var placement))
        {
            placement.Destroy();
        }
    }
}
