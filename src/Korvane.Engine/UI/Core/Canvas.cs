using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The root of a tree of interface elements: decides where they are drawn (over the screen, in front
/// of a camera, or as a panel in the scene), their scale and their order among canvases. A canvas
/// under another one is part of it unless it overrides the sorting, in which case its subtree is
/// drawn and hit as a canvas of its own order.
/// </summary>
public sealed class Canvas : Component
{
    private float _planeDistance = 100f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a screen-space-camera canvas fills, or that looks at a world-space one (for pointer rays).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of <see cref="WorldCamera"/> of a screen-space-camera canvas's plane.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : _planeDistance;
    }

    /// <summary>Canvases draw in ascending order; a higher one draws over and takes the pointer before a lower one.</summary>
    public int SortOrder { get; set; }

    /// <summary>For a canvas under another: draw and hit its subtree at its own <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>A canvas that draws as a batch of its own: a root one, or one overriding the sorting.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>The render mode in effect: a camera canvas without a camera is drawn as an overlay.</summary>
    public CanvasRenderMode EffectiveRenderMode
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is null
                ? CanvasRenderMode.ScreenSpaceOverlay
                : root.RenderMode;
        }
    }

    /// <summary>Screen pixels per canvas unit: the root's scaler's factor on screen, 1 in world space.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root.EffectiveRenderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }

            var scaler = root.GetComponent<CanvasScaler>();
            return scaler is { IsActiveAndEnabled: true } ? scaler.Resolve(root.PixelSize) : 1f;
        }
    }

    /// <summary>Size in pixels of what a screen-space root canvas covers: the screen or its camera's target.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is { } camera)
            {
                return new Vector2(camera.PixelWidth, camera.PixelHeight);
            }

            return new Vector2(World.Screen.Width, World.Screen.Height);
        }
    }

    /// <summary>
    /// Maps the drawing space of this canvas's items (x, y, 0) into the scene: through the transform
    /// for world space, onto the plane in front of the camera for screen-space-camera, and the
    /// identity (screen pixels) for overlays.
    /// </summary>
    public Matrix4x4 DrawingToWorld
    {
        get
        {
            var root = RootCanvas;
            switch (root.EffectiveRenderMode)
            {
                case CanvasRenderMode.WorldSpace:
                    return Matrix4x4.CreateScale(1f, -1f, 1f) * root.Transform.LocalToWorldMatrix;
                case CanvasRenderMode.ScreenSpaceCamera:
                    var camera = root.WorldCamera!;
                    var d = root.PlaneDistance;
                    var origin = camera.ScreenToWorldPoint(new Vector3(0f, 0f, d));
                    var x = camera.ScreenToWorldPoint(new Vector3(1f, 0f, d)) - origin;
                    var y = camera.ScreenToWorldPoint(new Vector3(0f, 1f, d)) - origin;
                    var z = camera.Transform.Forward;
                    return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, origin.X, origin.Y, origin.Z, 1f);
                default:
                    return Matrix4x4.Identity;
            }
        }
    }

    /// <summary>The camera pointer rays into a world-space canvas come from: its own, else the main camera.</summary>
    public Camera? EventCamera => RootCanvas.WorldCamera ?? Camera.MainIn(World);

    internal long Registration { get; set; }

    /// <summary>Runs the interface pass of the current world now: scale factors, layout, size notices.</summary>
    public static void ForceUpdateCanvases() => UiContext.For(World.Current).Update();

    /// <summary>The drawing-space point under a screen pixel; false when the pointer ray misses a world-space canvas's plane.</summary>
    internal bool ScreenToDrawing(Vector2 screen, out Vector2 drawing)
    {
        var root = RootCanvas;
        if (root.EffectiveRenderMode != CanvasRenderMode.WorldSpace)
        {
            drawing = screen;
            return true;
        }

        drawing = default;
        var camera = root.EventCamera;
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screen);
        var toLocal = root.Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f)
        {
            return false;
        }

        var t = -origin.Z / direction.Z;
        if (t < 0f || !float.IsFinite(t))
        {
            return false;
        }

        var hit = origin + (direction * t);
        drawing = new Vector2(hit.X, -hit.Y);
        return true;
    }

    /// <summary>The geometry of the root canvas's own rectangle (this canvas must be a root).</summary>
    internal RectGeometry RootGeometry(RectTransform rect)
    {
        var pivot = rect.Pivot;
        if (EffectiveRenderMode == CanvasRenderMode.WorldSpace)
        {
            var own = rect.SizeDelta;
            return new RectGeometry(new Rect(-pivot * own, own), Matrix3x2.Identity);
        }

        var scale = ScaleFactor;
        var size = PixelSize / scale;
        return new RectGeometry(new Rect(-pivot * size, size), Matrix3x2.CreateTranslation(pivot * size) * Matrix3x2.CreateScale(scale));
    }

    protected internal override void Awake() => GetOrAddComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        GetOrAddComponent<RectTransform>();
        UiContext.For(World).Register(this);
    }

    protected internal override void OnDisable() => UiContext.For(World).Unregister(this);
}
