using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A view into the scene: its projection (perspective by vertical field of view, or orthographic by
/// half-height, or a matrix given outright), the layers it draws and where it draws to. Looks along
/// its transform's +Z with +Y up. Screen pixels start at the top-left corner of the target.
/// </summary>
public sealed class Camera : Component
{
    private static long _created;

    private readonly long _order = Interlocked.Increment(ref _created);

    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>The layers this camera draws, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Vertical field of view in degrees, kept within 0.01–179.</summary>
    public float FieldOfView
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : field;
    } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>A projection used in place of the one built from the settings above (for example a tracker's).</summary>
    public Matrix4x4? ProjectionOverride { get; set; }

    /// <summary>Draws into this picture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera that <see cref="Main"/> looks for.</summary>
    public bool IsMain { get; set; }

    /// <summary>The <see cref="MainIn"/> camera of the current world.</summary>
    public static Camera? Main => MainIn(World.Current);

    /// <summary>The <see cref="AllCamerasIn(World)"/> cameras of the current world.</summary>
    public static IReadOnlyList<Camera> AllCameras => AllCamerasIn(World.Current);

    /// <summary>The active, enabled main camera of a world with the lowest depth (the earliest created among equals).</summary>
    public static Camera? MainIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Camera? best = null;
        foreach (var c in EnabledIn(world))
        {
            if (c.IsMain && c.IsActiveAndEnabled && (best is null || Before(c, best)))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>The active, enabled cameras of a world in drawing order: by depth, then creation.</summary>
    public static IReadOnlyList<Camera> AllCamerasIn(World world)
    {
        var list = new List<Camera>();
        AllCamerasIn(world, list);
        return list;
    }

    /// <summary>The same into a list the caller keeps, so that a frame's look-up makes nothing new.</summary>
    public static void AllCamerasIn(World world, List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var enabled = EnabledIn(world);
        for (var i = 0; i < enabled.Count; i++)
        {
            if (enabled[i].IsActiveAndEnabled)
            {
                into.Add(enabled[i]);
            }
        }

        into.Sort(DrawingOrder);
    }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>Left-handed view-to-clip matrix (depth 0 at the near plane, 1 at the far one), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionOverride ?? DefaultProjection();

    /// <summary>World-to-camera matrix: the inverse of the camera's placement.</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The ray from the near plane through a pixel of the target (origin top-left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ViewportPointToRay(ToViewport(pixel));

    /// <summary>The ray through a point of the view given in 0–1 across its width and height, origin top-left.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = new Vector2((viewport.X * 2f) - 1f, 1f - (viewport.Y * 2f));
        if (Matrix4x4.Invert(ViewProjectionMatrix, out var inverse)
            && Unproject(ndc, 0f, inverse, out var near)
            && Unproject(ndc, 0.5f, inverse, out var further)
            && (further - near).LengthSquared() > 1e-20f)
        {
            return new Ray(near, further - near);
        }

        return new Ray(Transform.Position, Transform.Forward);
    }

    /// <summary>
    /// Pixel position (origin top-left) of a world point, with its distance in front of the camera
    /// along its forward axis as z; a negative z means the point is behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint"/> with x and y in 0–1 across the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? MathF.CopySign(1e-12f, clip.W) : clip.W;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(((clip.X / w) + 1f) / 2f, (1f - (clip.Y / w)) / 2f, depth);
    }

    /// <summary>The world point under a pixel (x, y) at a distance z in front of the camera along its forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixelAndDepth)
    {
        var ray = ScreenPointToRay(new Vector2(pixelAndDepth.X, pixelAndDepth.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        if (MathF.Abs(along) < 1e-12f)
        {
            return ray.Origin;
        }

        var t = (pixelAndDepth.Z - Vector3.Dot(ray.Origin - Transform.Position, forward)) / along;
        return ray.GetPoint(t);
    }

    protected internal override void OnEnable() => EnabledIn(World).Add(this);

    protected internal override void OnDisable() => EnabledIn(World).Remove(this);

    private static List<Camera> EnabledIn(World world) => world.Services.GetOrAdd(static _ => new EnabledCameras()).Cameras;

    private static int DrawingOrder(Camera a, Camera b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a._order.CompareTo(b._order);

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a._order < b._order);

    private static bool Unproject(Vector2 ndc, float depth, Matrix4x4 inverse, out Vector3 point)
    {
        var p = Vector4.Transform(new Vector4(ndc, depth, 1f), inverse);
        point = default;
        if (MathF.Abs(p.W) < 1e-20f || !float.IsFinite(p.W))
        {
            return false;
        }

        point = new Vector3(p.X, p.Y, p.Z) / p.W;
        return float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);
    }

    private Vector2 ToViewport(Vector2 pixel) =>
        new(PixelWidth > 0 ? pixel.X / PixelWidth : 0.5f, PixelHeight > 0 ? pixel.Y / PixelHeight : 0.5f);

    private Matrix4x4 DefaultProjection()
    {
        if (Orthographic)
        {
            var halfHeight = MathF.Max(MathF.Abs(OrthographicSize), 1e-5f);
            var far = MathF.Max(FarClipPlane, NearClipPlane + 1e-4f);
            return Matrix4x4.CreateOrthographicLeftHanded(2f * halfHeight * Aspect, 2f * halfHeight, NearClipPlane, far);
        }

        // A perspective needs 0 < near < far; settings outside that are nudged rather than thrown on mid-frame.
        var near = MathF.Max(NearClipPlane, 1e-5f);
        var farPlane = MathF.Max(FarClipPlane, near * 1.001f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * (MathF.PI / 180f), Aspect, near, farPlane);
    }

    // The enabled cameras of one world, so that Main and AllCameras need no walk of the scene.
    private sealed class EnabledCameras
    {
        public List<Camera> Cameras { get; } = [];
    }
}
