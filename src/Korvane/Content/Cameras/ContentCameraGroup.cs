using System.Numerics;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// One content camera and the root it hangs from, on one render layer: while it shows an
/// augmentation, the camera draws that layer (and the base layers) over the device camera's
/// picture, placed so that the augmentation appears where the device camera sees its anchor,
/// scaled by the anchor's size and the user's pinch, with clip planes fitted to the content.
/// </summary>
public sealed class ContentCameraGroup
{
    /// <summary>Updates after showing during which the camera follows the anchor without smoothing.</summary>
    public const int UnsmoothedUpdates = 5;

    public const float MinPlacementScale = 0.1f;

    public const float MaxPlacementScale = 10f;

    internal ContentCameraGroup(ContentCameraController controller, int layer)
    {
        Controller = controller;
        Layer = layer;
        var world = controller.World;
        var root = new SceneObject("Content Root", world);
        root.Transform.SetParent(controller.Transform, keepWorld: false);
        CameraRoot = root.Transform;
        var cameraObject = new SceneObject("Content Camera", world);
        cameraObject.Transform.SetParent(CameraRoot, keepWorld: false);
        ContentCamera = cameraObject.AddComponent<Camera>();

        // Only depth is cleared, so that the camera draws over the device camera's picture.
        ContentCamera.ClearFlags = CameraClearFlags.DepthOnly;
        ContentCamera.Depth = layer;
        ContentCamera.CullingMask = controller.DrawnLayers(layer);
        Hide();
    }

    public int Layer { get; private set; }

    /// <summary>The group's root ("Content Root"), placed at the augmentation and scaled by <see cref="InvertedScale"/>.</summary>
    public Transform CameraRoot { get; }

    /// <summary>The camera ("Content Camera") under the root.</summary>
    public Camera ContentCamera { get; }

    /// <summary>The augmentation shown; none while the group is hidden.</summary>
    public AugmentationBehaviour? Content { get; private set; }

    public ContentCameraController Controller { get; }

    /// <summary>The anchor's size: the content's largest bounds dimension times the anchor's x scale, when the definition asks for it; else 1.</summary>
    public float TrackableScale { get; private set; } = 1f;

    /// <summary>The definition's content bounds size times the augmentation's x scale.</summary>
    public Vector3 BoundsSize { get; private set; } = Vector3.One;

    public float LargestBoundsDimension { get; private set; } = 1f;

    /// <summary>Smoothing is off while this holds, for the first updates after showing.</summary>
    public bool FirstUpdate { get; private set; } = true;

    public int UpdateCount { get; private set; }

    /// <summary>Distance between the two fingers when the current pinch started; 0 before any.</summary>
    public float StartPinchDistance { get; private set; }

    public float StartScale { get; private set; } = 1f;

    /// <summary>The user's pinch, 0.1 to 10; 1 unless the augmentation is placed and scalable.</summary>
    public float PlacementScale { get; private set; } = 1f;

    public float Scale => TrackableScale * PlacementScale;

    /// <summary>1 ÷ <see cref="Scale"/>; 1 where the scale is no usable size, so that the camera never lands at infinity.</summary>
    public float InvertedScale => Scale > 1e-6f && float.IsFinite(Scale) ? 1f / Scale : 1f;

    /// <summary>The clip planes of the content camera for the content's size and scale.</summary>
    public (float Near, float Far) CameraPlanes =>
        Planes(Controller.CameraDistanceMultiplierNear, Controller.CameraDistanceMultiplierFar);

    /// <summary>The shadow distance and shadow near-plane offset for the content's size and scale.</summary>
    public (float Near, float Far) ShadowPlanes =>
        Planes(Controller.ShadowDistanceMultiplierNear, Controller.ShadowDistanceMultiplierFar);

    /// <summary>Starts showing <paramref name="content"/> on <paramref name="layer"/>; a world-centre augmentation stands at <paramref name="offset"/> along x.</summary>
    internal void Show(AugmentationBehaviour content, int layer, float offset)
    {
        Content = content;
        Layer = layer;
        content.Offset = offset;
        UpdateCount = 0;
        FirstUpdate = true;
        StartPinchDistance = 0f;
        StartScale = 1f;
        PlacementScale = 1f;
        BoundsSize = ListText.ReadVector3(content.AugmentationData?.ContentBoundsSize, Vector3.One) * content.Transform.LossyScale.X;
        var largest = MathF.Max(BoundsSize.X, MathF.Max(BoundsSize.Y, BoundsSize.Z));

        // A size of nothing would put both clip planes at the camera: such content counts as one unit.
        LargestBoundsDimension = largest > 1e-6f && float.IsFinite(largest) ? largest : 1f;
        TrackableScale = 1f;

        Controller.MoveToLayer(content.Transform, layer);
        ContentCamera.CullingMask = Controller.DrawnLayers(layer);
        ContentCamera.Depth = layer;
        CameraRoot.SceneObject.SetActive(true);
    }

    /// <summary>The camera draws nothing and the group waits in the pool.</summary>
    internal void Hide()
    {
        Content = null;
        ContentCamera.CullingMask = 0;
        ContentCamera.IsMain = false;
        CameraRoot.SceneObject.SetActive(false);
    }

    /// <summary>Places the camera for this frame, as seen from <paramref name="device"/>.</summary>
    internal void UpdateCamera(Camera device, float deltaTime, float motion)
    {
        var content = Content;
        if (content is null)
        {
            return;
        }

        UpdatePinch(content, content.World.Input);
        var positionDamping = FirstUpdate ? 0f : content.PositionDamping;
        var rotationDamping = FirstUpdate ? 0f : content.RotationDamping;
        if ((positionDamping > 0f || rotationDamping > 0f) && Controller.AdaptiveSmoothing > 0f)
        {
            var keep = 1f - (motion * Controller.AdaptiveSmoothing);
            positionDamping *= keep;
            rotationDamping *= keep;
        }

        var camera = ContentCamera.Transform;
        var anchor = content.AnchorGO;
        if ((content.IsEnabled || content.IsEnabling) && content.IsAnchored && !SceneObject.IsNullOrDestroyed(anchor))
        {
            CameraRoot.LocalScale = Vector3.One;
            CameraRoot.Rotation = content.Transform.Rotation;
            CameraRoot.Position = content.Transform.Position;

            // Where the content is from this camera now, and where the device camera sees the anchor.
            var p1 = camera.InverseTransformPoint(content.Transform.Position);
            var p2 = device.Transform.InverseTransformPoint(anchor!.Transform.Position);
            var p = positionDamping > 0f ? p1 + ((p2 - p1) * Math.Clamp(positionDamping * deltaTime, 0f, 1f)) : p2;
            var q1 = Quaternion.Inverse(camera.Rotation) * content.Transform.Rotation;
            var q2 = Quaternion.Inverse(device.Transform.Rotation) * anchor.Transform.Rotation;
            var q = Quaternion.Normalize(rotationDamping > 0f ? Quaternion.Slerp(q1, q2, Math.Clamp(rotationDamping * deltaTime, 0f, 1f)) : q2);

            // The camera stands where the content, seen at p turned by q, puts it.
            var inverse = Quaternion.Inverse(q);
            camera.LocalPosition = Vector3.Transform(-p, inverse);
            camera.LocalRotation = inverse;

            TrackableScale = content.AugmentationData is { UseTrackableScale: true } ? LargestBoundsDimension * anchor.Transform.LossyScale.X : 1f;
            CameraRoot.LocalScale = new Vector3(InvertedScale);
            if (FirstUpdate && ++UpdateCount > UnsmoothedUpdates)
            {
                FirstUpdate = false;
            }
        }
        else
        {
            CameraRoot.LocalScale = Vector3.One;
            CameraRoot.LocalRotation = Quaternion.Identity;
            CameraRoot.LocalPosition = Vector3.Zero;
            camera.Position = device.Transform.Position;
            camera.Rotation = device.Transform.Rotation;
        }

        var (near, far) = CameraPlanes;
        ContentCamera.FieldOfView = device.FieldOfView;
        ContentCamera.NearClipPlane = near;
        ContentCamera.FarClipPlane = far;
        ContentCamera.ProjectionOverride = Projections.WithClipPlanes(device.ProjectionMatrix, near, far);
    }

    /// <summary>Two fingers on a placed, scalable augmentation scale it by how far they spread from where they began.</summary>
    private void UpdatePinch(AugmentationBehaviour content, Input input)
    {
        if (!content.IsPlaced || content.AugmentationData is not { Scalable: true })
        {
            PlacementScale = 1f;
            return;
        }

        if (!TwoFingers(input, out var a, out var b) || UiContext.For(content.World).EventSystem is not { } events || events.IsPointerOverUi())
        {
            return;
        }

        var distance = Vector2.Distance(a.Position, b.Position);
        if (StartPinchDistance != 0f && a.Phase != TouchPhase.Began && b.Phase != TouchPhase.Began)
        {
            PlacementScale = Math.Clamp(StartScale * distance / StartPinchDistance, MinPlacementScale, MaxPlacementScale);
        }
        else
        {
            StartPinchDistance = distance;
            StartScale = PlacementScale;
        }
    }

    /// <summary>Exactly two fingers are down (a finger lifting this frame no longer counts).</summary>
    private static bool TwoFingers(Input input, out Touch first, out Touch second)
    {
        first = second = default;
        var down = 0;
        foreach (var touch in input.Touches)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            if (down == 0)
            {
                first = touch;
            }
            else
            {
                second = touch;
            }

            down++;
        }

        return down == 2;
    }

    /// <summary>Near and far for multipliers per unit of content size; a smaller scale (content drawn larger) keeps them.</summary>
    private (float Near, float Far) Planes(float nearMultiplier, float farMultiplier)
    {
        var s = InvertedScale;
        var far = farMultiplier * LargestBoundsDimension * (s > 1f ? s : 1f);
        var near = LargestBoundsDimension * nearMultiplier * MathF.Max(s, 1f);
        return (near, far);
    }
}
