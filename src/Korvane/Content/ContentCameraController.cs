using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The cameras that draw content, and the centred point in front of the device camera that
/// centred augmentations are anchored to.
/// </summary>
/// <remarks>
/// For now it keeps the centred point and the settings only: every augmentation is drawn by the
/// main camera (at the scale its anchor gives it), and aligning a camera to content changes
/// nothing. The pool of per-augmentation camera groups fills in <see cref="SetCameraAlignment"/>,
/// <see cref="RemoveCameraAlignment"/> and <see cref="UpdateCameras"/>.
/// </remarks>
public class ContentCameraController : BaseController
{
    public const string CameraCenteredName = "Camera Centered Position";

    private readonly List<ContentCameraGroup> _contentCameras = [];
    private SceneObject? _cameraCenteredGO;
    private Vector3 _cameraCenterOffset = AugmentationBehaviour.DefaultCenterOffset;

    /// <summary>The camera that shows the device's picture and follows the tracking pose.</summary>
    public Camera? DeviceCamera { get; set; }

    public float ShadowDistanceMultiplierFar { get; private set; } = 10f;

    public float ShadowDistanceMultiplierNear { get; private set; } = 0.05f;

    public float CameraDistanceMultiplierFar { get; private set; } = 10f;

    public float CameraDistanceMultiplierNear { get; private set; } = 0.05f;

    public float AdaptiveSmoothing { get; private set; }

    /// <summary>How many augmentations the settings expect to show at once.</summary>
    public int MaxNumberOfContent { get; private set; }

    /// <summary>The camera groups in use, in order of alignment; none until the pool exists.</summary>
    public IReadOnlyList<ContentCameraGroup> ContentCameras => _contentCameras;

    /// <summary>x = downward tilt in degrees about the camera's x axis, y = height, z = distance in front of the device camera.</summary>
    public Vector3 CameraCenterOffset => _cameraCenterOffset;

    /// <summary>The centred point, made (and put in front of the device camera) on first use.</summary>
    public SceneObject CameraCenteredGO
    {
        get
        {
            if (_cameraCenteredGO is not { IsDestroyed: false })
            {
                _cameraCenteredGO = new SceneObject(CameraCenteredName, World);
                _cameraCenterOffset = AugmentationBehaviour.DefaultCenterOffset;
                PlaceCenteredPoint();
            }

            return _cameraCenteredGO;
        }
    }

    /// <summary>The settings of the application data, given once by the content manager.</summary>
    public virtual void SetupController(float shadowDistanceMultiplierFar, float shadowDistanceMultiplierNear, float cameraDistanceMultiplierFar, float cameraDistanceMultiplierNear, float adaptiveSmoothing, int maxNumberOfContent)
    {
        ShadowDistanceMultiplierFar = shadowDistanceMultiplierFar;
        ShadowDistanceMultiplierNear = shadowDistanceMultiplierNear;
        CameraDistanceMultiplierFar = cameraDistanceMultiplierFar;
        CameraDistanceMultiplierNear = cameraDistanceMultiplierNear;
        AdaptiveSmoothing = adaptiveSmoothing;
        MaxNumberOfContent = maxNumberOfContent;
    }

    /// <summary>Gives the content a camera of its own; until the pool exists the main camera draws it.</summary>
    public virtual void SetCameraAlignment(AugmentationBehaviour? content)
    {
    }

    /// <summary>Takes the content's camera back.</summary>
    public virtual void RemoveCameraAlignment(AugmentationBehaviour? content)
    {
    }

    public void SetCenterOffset(Vector3 centerOffset)
    {
        _cameraCenterOffset = centerOffset;
        if (_cameraCenteredGO is { IsDestroyed: false })
        {
            PlaceCenteredPoint();
        }
    }

    public void SetCenterOffset(float xRot, float yPos, float zPos) => SetCenterOffset(new Vector3(xRot, yPos, zPos));

    /// <summary>
    /// Once a frame after the augmentations followed their anchors: the centred point follows the
    /// device camera, and every shown augmentation takes the size its anchor gives it.
    /// </summary>
    public virtual void UpdateCameras()
    {
        var manager = ContentManager.Instance;
        if (manager.IsAnyContentCentered)
        {
            PlaceCenteredPoint();
        }

        // A content camera will show its augmentation at this scale by standing back from it by the
        // inverse; until each has one, the main camera draws the content, which takes the scale itself.
        foreach (var augmentation in manager.AllAnchoredContent)
        {
            augmentation.Transform.LocalScale = new Vector3(TrackableScale(augmentation));
        }
    }

    /// <summary>
    /// The size of the augmentation's anchor: the largest dimension of the definition's content
    /// bounds times the anchor's x scale (a target's printed size), when the definition asks for
    /// it; else 1.
    /// </summary>
    public static float TrackableScale(AugmentationBehaviour augmentation)
    {
        ArgumentNullException.ThrowIfNull(augmentation);
        if (augmentation.AugmentationData is not { UseTrackableScale: true } definition || augmentation.AnchorGO is not { IsDestroyed: false } anchor)
        {
            return 1f;
        }

        var bounds = ListText.ReadVector3(definition.ContentBoundsSize, Vector3.One);
        var scale = MathF.Max(bounds.X, MathF.Max(bounds.Y, bounds.Z)) * anchor.Transform.LocalScale.X;

        // A zero or broken size would make the content vanish or fill the screen: it keeps its own.
        return float.IsFinite(scale) && scale > 1e-6f ? scale : 1f;
    }

    /// <summary>At the device camera's local point (0, y, z), turned as the camera and then tilted x degrees about its own x axis.</summary>
    protected void PlaceCenteredPoint()
    {
        if (_cameraCenteredGO is not { IsDestroyed: false } point)
        {
            return;
        }

        var camera = DeviceCamera is { IsDestroyed: false } device ? device.Transform : null;
        var local = new Vector3(0f, _cameraCenterOffset.Y, _cameraCenterOffset.Z);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _cameraCenterOffset.X * MathF.PI / 180f);
        point.Transform.Position = camera?.TransformPoint(local) ?? local;
        point.Transform.Rotation = (camera?.Rotation ?? Quaternion.Identity) * tilt;
    }
}
