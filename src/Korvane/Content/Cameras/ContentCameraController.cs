using System.Numerics;
using Korvane.AR;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Gives every shown augmentation a camera of its own: a pool of camera groups, one per render
/// layer from <see cref="FirstLayerIndex"/>, which the content manager aligns to augmentations as
/// they are shown and frees as they go. Each frame it places the cameras after the augmentations
/// have followed their anchors, fits the shadow distance to the content shown, and keeps the
/// centred point in front of the device camera that centred augmentations are anchored to.
/// </summary>
/// <remarks>
/// Layers past the configured ones are taken when every configured layer is in use, so that
/// content beyond that count still has a camera and a layer of its own rather than sharing one
/// (two cameras drawing the same layer would each draw both augmentations). The device camera
/// never draws a layer the content cameras use.
/// </remarks>
public sealed class ContentCameraController : BaseController
{
    public const string CameraCenteredName = "Camera Centered Position";

    /// <summary>The centre offset the centred point starts with: tilted 15° up, 0.4 below and 4 in front of the device camera.</summary>
    public static readonly Vector3 DefaultCenterOffset = new(-15f, -0.4f, 4f);

    private const int LayerCount = 32;

    private readonly List<ContentCameraGroup> _contentCameras = [];
    private readonly Dictionary<string, ContentCameraGroup> _contentCameraDict = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ContentCameraGroup> _contentCameraPool = [];

    // Which augmentation object holds which layer: the configured layers first, then those past them.
    private SceneObject?[] _layerSlots = new SceneObject?[4];
    private readonly List<SceneObject?> _extraSlots = [];
    private int _takenLayers;
    private SceneObject? _cameraCenteredGO;
    private Vector3 _cameraCenterOffset;

    public float ShadowDistanceMultiplierFar { get; private set; } = 10f;

    public float ShadowDistanceMultiplierNear { get; private set; } = 0.05f;

    public float CameraDistanceMultiplierFar { get; private set; } = 10f;

    public float CameraDistanceMultiplierNear { get; private set; } = 0.05f;

    /// <summary>How much device motion takes off the damping (0: none).</summary>
    public float AdaptiveSmoothing { get; private set; }

    /// <summary>Layers every content camera draws besides its own (the content layers themselves are left out).</summary>
    public int BaseLayerMask { get; set; }

    /// <summary>Spacing along x between world-centre augmentations, one step per layer slot.</summary>
    public float Offset { get; set; } = 10f;

    public int FirstLayerIndex
    {
        get;
        set => field = Math.Clamp(value, 1, LayerCount - 1);
    } = 10;

    public int NumberOfLayers
    {
        get;
        set => field = Math.Max(1, value);
    } = 5;

    /// <summary>The camera that shows the device's camera picture from the tracked pose.</summary>
    public Camera? DeviceCamera { get; set; }

    /// <summary>Answers whether any augmentation is centred and shown; without it only the augmentations with a camera are asked.</summary>
    public IContentState? ContentState { get; set; }

    /// <summary>The device's motion, for the adaptive smoothing; without it the device counts as still.</summary>
    public IDeviceMotion? DeviceMotion { get; set; }

    /// <summary>The groups in use, in the order they were aligned.</summary>
    public IReadOnlyList<ContentCameraGroup> ContentCameras => _contentCameras;

    /// <summary>Every group made so far, by layer; they are reused, never destroyed.</summary>
    public IReadOnlyDictionary<int, ContentCameraGroup> ContentCameraPool => _contentCameraPool;

    /// <summary>Tilt in degrees about the device camera's x axis, height, and distance in front of it, of the centred point.</summary>
    public Vector3 CameraCenterOffset => _cameraCenterOffset;

    /// <summary>The centred point in front of the device camera, created on first use.</summary>
    public SceneObject CameraCenteredGO
    {
        get
        {
            if (SceneObject.IsNullOrDestroyed(_cameraCenteredGO))
            {
                _cameraCenteredGO = new SceneObject(CameraCenteredName, World);
                SetCenterOffset(DefaultCenterOffset);
            }

            return _cameraCenteredGO!;
        }
    }

    /// <summary>Stores the settings and makes groups for the first layers, as many as may be shown at once (up to the layer count).</summary>
    public void SetupController(
        float shadowDistanceMultiplierFar,
        float shadowDistanceMultiplierNear,
        float cameraDistanceMultiplierFar,
        float cameraDistanceMultiplierNear,
        float adaptiveSmoothing,
        int maxNumberOfContent)
    {
        ShadowDistanceMultiplierFar = shadowDistanceMultiplierFar;
        ShadowDistanceMultiplierNear = shadowDistanceMultiplierNear;
        CameraDistanceMultiplierFar = cameraDistanceMultiplierFar;
        CameraDistanceMultiplierNear = cameraDistanceMultiplierNear;
        AdaptiveSmoothing = adaptiveSmoothing;
        KeepDeviceCameraOffContent();
        for (var i = 0; i < Math.Min(maxNumberOfContent, NumberOfLayers) && FirstLayerIndex + i < LayerCount; i++)
        {
            GroupFor(FirstLayerIndex + i);
        }
    }

    public void SetCenterOffset(Vector3 centerOffset) => _cameraCenterOffset = centerOffset;

    public void SetCenterOffset(float xRot, float yPos, float zPos) => SetCenterOffset(new Vector3(xRot, yPos, zPos));

    /// <summary>Gives the augmentation a camera (its own group, kept by definition id) on a layer of its own, and places it at once.</summary>
    public void SetCameraAlignment(AugmentationBehaviour? content)
    {
        if (content is null)
        {
            return;
        }

        Log.Info("[ContentCameraController] SetCameraAlignment: content: " + content.SceneObject.Name);
        var (slot, layer) = TakeSlot(content.SceneObject);
        var offset = slot >= 0 && content.AugmentationData is { MakeWorldCenter: true } ? Offset * slot : 0f;
        var id = IdOf(content);
        if (_contentCameraDict.TryGetValue(id, out var group))
        {
            if (!_contentCameras.Contains(group))
            {
                _contentCameras.Add(group);
            }
        }
        else
        {
            // Past every layer there is: a group of its own all the same, sharing the first layer.
            group = slot >= 0 ? GroupFor(layer) : new ContentCameraGroup(this, layer);
            _contentCameras.Add(group);
            _contentCameraDict[id] = group;
        }

        KeepDeviceCameraOffContent();
        group.Show(content, layer, offset);
        MakeMain(group.ContentCamera);
        UpdateCameras();

        // Once placed, so that a canvas set before the camera finds its clip planes fitted.
        GiveCamera(content.SceneObject, group.ContentCamera);
    }

    /// <summary>Frees the augmentation's layer and hides its camera; the group goes back to the pool.</summary>
    public void RemoveCameraAlignment(AugmentationBehaviour? content)
    {
        if (content is null)
        {
            return;
        }

        Log.Info("[ContentCameraController] RemoveCameraAlignment: content: " + content.SceneObject.Name);
        FreeSlot(content.SceneObject);
        var id = IdOf(content);
        if (_contentCameraDict.Remove(id, out var group))
        {
            _contentCameras.Remove(group);
            Release(group);
        }

        UpdateCameras();
    }

    /// <summary>Places every content camera against the device camera, then the centred point, then fits the shadows.</summary>
    public void UpdateCameras()
    {
        // Content destroyed while shown gives its camera back.
        for (var i = _contentCameras.Count - 1; i >= 0; i--)
        {
            if (_contentCameras[i].Content is { IsDestroyed: true } gone)
            {
                RemoveCameraAlignment(gone);
                return;
            }
        }

        var device = DeviceCamera;
        if (device is null || device.IsDestroyed)
        {
            return;
        }

        var dt = World.Time.Delta;
        var motion = DeviceMotionAmount();
        foreach (var group in _contentCameras)
        {
            group.UpdateCamera(device, dt, motion);
        }

        if (ContentState?.IsAnyContentCentered ?? _contentCameras.Exists(IsCenteredAndShown))
        {
            PlaceCenteredPoint(device.Transform);
        }

        FitShadows();
    }

    /// <summary>The camera that draws an object: its augmentation's content camera while it has one, else the main camera.</summary>
    public Camera? GetContentCamera(SceneObject? sceneObject)
    {
        if (sceneObject?.GetComponentInParent<AugmentationBehaviour>(includeInactive: true) is { } content)
        {
            foreach (var group in _contentCameras)
            {
                if (ReferenceEquals(group.Content, content))
                {
                    return group.ContentCamera;
                }
            }
        }

        return Camera.MainIn(World);
    }

    /// <summary>The group that draws an augmentation, if any.</summary>
    public ContentCameraGroup? GetGroup(AugmentationBehaviour content) =>
        _contentCameras.Find(g => ReferenceEquals(g.Content, content));

    /// <summary>The configured content layers and any taken past them, one bit each.</summary>
    public int ContentLayerMask
    {
        get
        {
            var mask = _takenLayers;
            for (var layer = FirstLayerIndex; layer < Math.Min(FirstLayerIndex + NumberOfLayers, LayerCount); layer++)
            {
                mask |= 1 << layer;
            }

            return mask;
        }
    }

    /// <summary>What a content camera on <paramref name="layer"/> draws: the base layers (without other content layers) and its own.</summary>
    internal int DrawnLayers(int layer) => (BaseLayerMask & ~ContentLayerMask) | (1 << layer);

    /// <summary>
    /// Puts an augmentation's objects on its layer: objects on the default layer or on a content
    /// layer, and their children; an object on another layer keeps it, with everything under it.
    /// Lights that lit everything, or one content layer, light the new layer alone.
    /// </summary>
    internal void MoveToLayer(Transform transform, int layer)
    {
        var o = transform.SceneObject;
        if (o.Layer != 0 && !IsContentLayer(o.Layer))
        {
            return;
        }

        o.Layer = layer;
        foreach (var light in o.GetComponents<Light>())
        {
            if (light.CullingMask == ~0 || IsOneContentLayer(light.CullingMask))
            {
                light.CullingMask = 1 << layer;
            }
        }

        foreach (var child in transform.Children)
        {
            MoveToLayer(child, layer);
        }
    }

    /// <summary>
    /// Canvases in the content drawn in the scene or before a camera get this one when they have
    /// none, or one a content camera group gave them earlier (which may now draw other content);
    /// components that ask for their content camera are told.
    /// </summary>
    internal void GiveCamera(SceneObject content, Camera camera)
    {
        foreach (var canvas in content.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            if (canvas.RenderMode is CanvasRenderMode.WorldSpace or CanvasRenderMode.ScreenSpaceCamera
                && (canvas.WorldCamera is null || IsGroupCamera(canvas.WorldCamera)))
            {
                canvas.WorldCamera = camera;
            }
        }

        foreach (var user in content.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (user is IContentCameraUser asks)
            {
                asks.SetContentCamera(camera);
            }
        }
    }

    private static string IdOf(AugmentationBehaviour content) => content.Data?.Id ?? string.Empty;

    private static bool IsCenteredAndShown(ContentCameraGroup group) =>
        group.Content is { IsCentered: true } c && (c.IsEnabled || c.IsEnabling);

    private bool IsContentLayer(int layer) => layer is >= 0 and < LayerCount && (ContentLayerMask & (1 << layer)) != 0;

    private bool IsOneContentLayer(int mask) => mask != 0 && (mask & (mask - 1)) == 0 && (mask & ContentLayerMask) != 0;

    private bool IsGroupCamera(Camera camera)
    {
        foreach (var group in _contentCameraPool.Values)
        {
            if (ReferenceEquals(group.ContentCamera, camera))
            {
                return true;
            }
        }

        return _contentCameras.Exists(g => ReferenceEquals(g.ContentCamera, camera));
    }

    private ContentCameraGroup GroupFor(int layer)
    {
        if (!_contentCameraPool.TryGetValue(layer, out var group))
        {
            _takenLayers |= 1 << layer;
            KeepDeviceCameraOffContent();
            group = new ContentCameraGroup(this, layer);
            _contentCameraPool[layer] = group;
        }

        return group;
    }

    /// <summary>
    /// The slot and layer for an augmentation's object: the first free configured slot (or the one
    /// it holds), else the first free layer past them; slot −1 and the first layer when there is none.
    /// </summary>
    private (int Slot, int Layer) TakeSlot(SceneObject holder)
    {
        FitSlots();
        for (var i = 0; i < _layerSlots.Length; i++)
        {
            if (_layerSlots[i] is null || ReferenceEquals(_layerSlots[i], holder))
            {
                _layerSlots[i] = holder;
                return (i, FirstLayerIndex + i);
            }
        }

        for (var i = 0; FirstLayerIndex + _layerSlots.Length + i < LayerCount; i++)
        {
            if (i == _extraSlots.Count)
            {
                _extraSlots.Add(null);
            }

            if (_extraSlots[i] is null || ReferenceEquals(_extraSlots[i], holder))
            {
                if (_extraSlots[i] is null)
                {
                    Log.Warning($"[ContentCameraController] More content shown than the {NumberOfLayers} content layers: {holder.Name} takes layer {FirstLayerIndex + _layerSlots.Length + i}");
                }

                _extraSlots[i] = holder;
                return (_layerSlots.Length + i, FirstLayerIndex + _layerSlots.Length + i);
            }
        }

        Log.Warning($"[ContentCameraController] No render layer left for {holder.Name}: it shares layer {FirstLayerIndex}");
        return (-1, FirstLayerIndex);
    }

    private void FreeSlot(SceneObject holder)
    {
        FitSlots();
        for (var i = 0; i < _layerSlots.Length; i++)
        {
            if (ReferenceEquals(_layerSlots[i], holder))
            {
                _layerSlots[i] = null;
            }
        }

        for (var i = 0; i < _extraSlots.Count; i++)
        {
            if (ReferenceEquals(_extraSlots[i], holder))
            {
                _extraSlots[i] = null;
            }
        }
    }

    /// <summary>A change of the layer count starts the slots afresh.</summary>
    private void FitSlots()
    {
        if (_layerSlots.Length != NumberOfLayers)
        {
            _layerSlots = new SceneObject?[NumberOfLayers];
            _extraSlots.Clear();
        }
    }

    /// <summary>The camera becomes the main one; whichever had that role loses it.</summary>
    private void MakeMain(Camera camera)
    {
        while (Camera.MainIn(World) is { } main && !ReferenceEquals(main, camera))
        {
            main.IsMain = false;
        }

        if (DeviceCamera is { } device && !ReferenceEquals(device, camera))
        {
            device.IsMain = false;
        }

        foreach (var group in _contentCameras)
        {
            group.ContentCamera.IsMain = ReferenceEquals(group.ContentCamera, camera);
        }

        camera.IsMain = true;
    }

    /// <summary>Hides a group; if its camera was the main one, the latest shown content camera takes the role, else the device camera.</summary>
    private void Release(ContentCameraGroup group)
    {
        var wasMain = group.ContentCamera.IsMain;
        group.Hide();
        if (!_contentCameraPool.ContainsValue(group))
        {
            // One made for content past every layer is not kept.
            group.CameraRoot.SceneObject.Destroy();
        }
        if (!wasMain)
        {
            return;
        }

        if (_contentCameras.Count > 0)
        {
            MakeMain(_contentCameras[^1].ContentCamera);
        }
        else if (DeviceCamera is { IsDestroyed: false } device)
        {
            device.IsMain = true;
        }
    }

    private void KeepDeviceCameraOffContent()
    {
        if (DeviceCamera is { } device)
        {
            device.CullingMask &= ~ContentLayerMask;
        }
    }

    /// <summary>The largest component of the device's acceleration and rate of turn, 0 to 1; in either direction, motion is motion.</summary>
    private float DeviceMotionAmount()
    {
        if (DeviceMotion is not { } sensors)
        {
            return 0f;
        }

        var a = Vector3.Abs(sensors.UserAcceleration);
        var r = Vector3.Abs(sensors.RotationRateUnbiased);
        var largest = MathF.Max(MathF.Max(MathF.Max(a.X, a.Y), MathF.Max(a.Z, r.X)), MathF.Max(r.Y, r.Z));
        return float.IsFinite(largest) ? Math.Clamp(largest, 0f, 1f) : 1f;
    }

    /// <summary>The centred point: at (0, height, distance) before the device camera, turned as it is, then tilted about its own x axis.</summary>
    private void PlaceCenteredPoint(Transform device)
    {
        var point = CameraCenteredGO.Transform;
        point.Position = device.TransformPoint(new Vector3(0f, _cameraCenterOffset.Y, _cameraCenterOffset.Z));
        point.Rotation = device.Rotation * Rotations.FromEuler(_cameraCenterOffset.X, 0f, 0f);
    }

    /// <summary>
    /// The shadow distance reaches the largest content shown, the shadows' near-plane offset suits
    /// the smallest. Worked out afresh each frame, so it shrinks again when large content goes.
    /// </summary>
    private void FitShadows()
    {
        if (_contentCameras.Count == 0)
        {
            return;
        }

        var distance = 0f;
        var nearOffset = float.MaxValue;
        foreach (var group in _contentCameras)
        {
            var (near, far) = group.ShadowPlanes;
            distance = MathF.Max(distance, far);
            nearOffset = MathF.Min(nearOffset, near);
        }

        World.Quality.ShadowDistance = distance;
        World.Quality.ShadowNearPlaneOffset = nearOffset;
    }
}
