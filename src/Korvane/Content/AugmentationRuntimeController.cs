using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Operations on the augmentation that encloses this object, which content and data reach by name:
/// enable, disable, unload, centre, place, anchor, the centre offset, and turning an object towards
/// the camera or against gravity. Content objects carry one on their own object.
/// </summary>
public sealed class AugmentationRuntimeController : BaseController, IContentCameraUser
{
    private AugmentationBehaviour? _parentBehavior;

    /// <summary>The camera that draws this object, from the content manager at creation.</summary>
    public Camera? ContentCamera { get; set; }

    /// <summary>The camera of the scene object named "ARCamera", found at creation.</summary>
    public Camera? ArCamera { get; set; }

    public Event OnEnableEvent { get; } = new();

    /// <summary>The content cameras say which camera draws this object once its augmentation is shown.</summary>
    public void SetContentCamera(Camera? camera) => ContentCamera = camera;

    public Event OnDisableEvent { get; } = new();

    /// <summary>Its own object was tapped (the first thing the content camera's ray met under the press).</summary>
    public Event OnClickEvent { get; } = new();

    /// <summary>
    /// The augmentation acted on: the nearest enclosing one (the own object does not count) that has
    /// an anchor; failing that the outermost of several; none for a single unanchored one, in which
    /// case it is looked for again on the next call.
    /// </summary>
    public AugmentationBehaviour? ParentBehavior
    {
        get
        {
            if (_parentBehavior is { IsDestroyed: false })
            {
                return _parentBehavior;
            }

            AugmentationBehaviour? outermost = null;
            var found = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<AugmentationBehaviour>() is not { } augmentation)
                {
                    continue;
                }

                if (augmentation.IsAnchored)
                {
                    return _parentBehavior = augmentation;
                }

                outermost = augmentation;
                found++;
            }

            return found > 1 ? _parentBehavior = outermost : null;
        }

        set => _parentBehavior = value;
    }

    [Message]
    public void EnableAugmentation() => ParentBehavior?.EnableInstance();

    protected override void Awake()
    {
        ContentCamera = World.FindFirst<ContentManager>(includeInactive: true) is { } manager ? manager.GetContentCamera(SceneObject) : Camera.MainIn(World);
        ArCamera = World.Find("ARCamera", includeInactive: true)?.GetComponent<Camera>();
        _ = ParentBehavior;
    }

    protected override void OnEnable() => OnEnableEvent.Invoke();

    protected override void OnDisable() => OnDisableEvent.Invoke();

    protected override void Update()
    {
        if (ContentCamera is { IsDestroyed: false } camera && ContentTaps.HitThisFrame(camera) == SceneObject)
        {
            OnClickEvent.Invoke();
        }
    }

    [Message]
    public void EnableTrackable() => EnableAugmentation();

    [Message]
    public void DisableAugmentation() => ParentBehavior?.DisableInstance();

    [Message]
    public void DisableTrackable() => DisableAugmentation();

    [Message]
    public void UnloadAugmentation() => ParentBehavior?.UnloadInstance();

    [Message]
    public void UnloadTrackable() => UnloadAugmentation();

    [Message]
    public void CenterAugmentation(string persistenceString) => CenterAugmentation(ListText.ReadFlag(persistenceString, false));

    public void CenterAugmentation(bool persistent) => ParentBehavior?.CenterContent(persistent);

    [Message]
    public void CenterTrackable(string persistenceString) => CenterAugmentation(persistenceString);

    [Message]
    public void PlaceAugmentation(string automaticString) => PlaceAugmentation(ListText.ReadFlag(automaticString, false));

    public void PlaceAugmentation(bool automatic) => ParentBehavior?.PlaceContent(automatic);

    [Message]
    public void PlaceTrackable(string automaticString) => PlaceAugmentation(automaticString);

    /// <summary>The first element names the anchor, looked up from this object; not immediate.</summary>
    [Message]
    public void AnchorAugmentation(string jsonString)
    {
        var parts = ListText.Split(jsonString);
        if (parts.Count >= 1)
        {
            AnchorAugmentation(SceneObject, parts[0], "false");
        }
    }

    [Message]
    public void AnchorTrackable(string jsonString) => AnchorAugmentation(jsonString);

    /// <summary>Anchors the augmentation to the object at the path, or takes its anchor away when there is none.</summary>
    public void AnchorAugmentation(SceneObject context, string targetName, string immediate)
    {
        if (ParentBehavior is not { } augmentation)
        {
            return;
        }

        var anchor = string.IsNullOrEmpty(targetName) ? null : SceneUtility.FindSceneObject(targetName, context);
        if (anchor is null)
        {
            Log.Error("targetGO null: True");
            augmentation.RemoveAnchor();
            return;
        }

        augmentation.SetAnchor(anchor, 0f, 0f, ListText.ReadFlag(immediate, false));
    }

    /// <summary>The vector text read over the default centre offset.</summary>
    [Message]
    public void SetCenterOffset(string jsonString) => SetCenterOffset(ListText.ReadVector3(jsonString, AugmentationBehaviour.DefaultCenterOffset));

    public void SetCenterOffset(Vector3 offset) => ParentBehavior?.SetCenterOffset(offset);

    /// <summary>One element: the orientation of this object; two: a target path and its orientation.</summary>
    [Message]
    public void SetOrientation(string jsonString)
    {
        var parts = ListText.Split(jsonString);
        switch (parts.Count)
        {
            case 1:
                SetOrientation(Transform, parts[0]);
                break;
            case 2:
                SetOrientation(SceneObject, parts[0], parts[1]);
                break;
            default:
                Log.Error("[AugmentationController] jsonString malformed: " + jsonString);
                break;
        }
    }

    public void SetOrientation(SceneObject context, string targetName, string orientation)
    {
        var target = SceneUtility.FindSceneObject(targetName, context);
        if (target is null)
        {
            Log.Error($"SetOrientation targetGO == null targetName: {targetName} context: {context?.Name}");
            return;
        }

        SetOrientation(target.Transform, orientation);
    }

    /// <summary>Turns the target relative to the anchor, the camera or gravity, and puts it at its parent's origin.</summary>
    public void SetOrientation(Transform target, string? orientation)
    {
        ArgumentNullException.ThrowIfNull(target);
        Log.Info($"[AugmentationController] SetOrientation: target: {target.Name} orientation: {orientation}");
        var augmentation = ParentBehavior;
        var camera = ContentManager.GetCameraForSceneObject(target.SceneObject);
        var gyroscope = ContentManager.Instance.Gyroscope;
        var gravity = gyroscope is { IsRunning: true } ? gyroscope.Gravity : -Vector3.UnitY;
        if (augmentation?.AugmentationData is not { MakeWorldCenter: true } && camera is not null && gyroscope is { IsRunning: true })
        {
            gravity = camera.Transform.TransformDirection(gravity);
        }

        var trackable = augmentation?.AnchorGO is { IsDestroyed: false } anchor ? anchor.Transform : null;
        switch (orientation)
        {
            case "face_camera_2d" when trackable is not null && camera is not null:
                FaceDirection(target, trackable, camera.Transform.Position, twoD: true);
                break;
            case "face_camera_3d" when trackable is not null && camera is not null:
                FaceDirection(target, trackable, camera.Transform.Position, twoD: false);
                break;
            case "face_up_2d" when trackable is not null:
                FaceDirection(target, trackable, trackable.Position + gravity, twoD: true);
                break;
            case "face_up_3d" when trackable is not null:
                FaceDirection(target, trackable, trackable.Position + gravity, twoD: false);
                break;
            case "face_camera_2d" or "face_camera_3d" or "face_up_2d" or "face_up_3d":
                break;
            case "screen_centered":
                target.LocalRotation = Quaternion.Identity;
                augmentation?.CenterContent(false);
                break;
            default:
                target.LocalRotation = Quaternion.Identity;
                break;
        }

        target.LocalPosition = Vector3.Zero;
    }

    /// <summary>Turns the target to look along the direction from the point to the trackable, world up kept up.</summary>
    public static void FaceDirection(Transform target, Transform trackable, Vector3 pointToFace, bool twoD)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(trackable);
        var direction = pointToFace - trackable.Position;
        if (twoD)
        {
            direction = trackable.InverseTransformDirection(direction);
            direction.Y = 0f;
            if (direction.LengthSquared() < 1e-12f)
            {
                return;
            }

            direction = Vector3.Normalize(direction);
        }

        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        target.LocalRotation = Rotations.LookRotation(-direction, Vector3.UnitY);
    }
}
