using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// The tracking layer's component on the AR camera. While it is enabled the session runs (enabling
/// it starts an initialised session, disabling it stops the session); the session places its object
/// where the device is (by the world-centre mode), matches the camera's field of view to the
/// camera picture as the background shows it, and shows the picture in the
/// <see cref="CameraBackground"/> on the same object.
/// </summary>
public sealed class TrackingCamera : Component
{
    public TrackingSession Session => TrackingSession.For(World);

    /// <summary>Where the camera picture is shown; added beside this component.</summary>
    public CameraBackground? Background { get; private set; }

    protected override void Awake()
    {
        Background = SceneObject.GetOrAddComponent<CameraBackground>();
        Session.Register(this);
    }

    protected override void OnEnable() => Session.CameraEnabled(this);

    protected override void OnDisable() => Session.CameraDisabled(this);

    protected override void OnDestroy() => Session.Unregister(this);

    /// <summary>
    /// The vertical field of view that lines the engine camera up with the picture as the background
    /// lays it out in a view of this size (the picture's principal point is taken as centred).
    /// </summary>
    internal static float FieldOfViewFor(CameraIntrinsics intrinsics, CameraBackground? background, int viewWidth, int viewHeight)
    {
        if (background is null || viewWidth <= 0 || viewHeight <= 0 || background.Texture is null)
        {
            return intrinsics.VerticalFieldOfView;
        }

        var (screen, uv) = background.Layout(viewWidth, viewHeight);
        var shownPictureRows = MathF.Abs(uv.Height) * intrinsics.Height;
        if (screen.Height <= 0f || shownPictureRows <= 0f)
        {
            return intrinsics.VerticalFieldOfView;
        }

        // Screen pixels per picture pixel, then the half height of the whole view in picture pixels.
        var scale = screen.Height / shownPictureRows;
        var halfView = viewHeight / 2f / scale;
        return 2f * MathF.Atan(halfView / intrinsics.FocalY) * 180f / MathF.PI;
    }

    /// <summary>A point of the view (0–1, origin top-left) as a position in the camera picture, in pixels.</summary>
    internal static Vector2 ViewportToPicture(Vector2 viewport, CameraIntrinsics intrinsics, CameraBackground? background, int viewWidth, int viewHeight)
    {
        if (background is null || background.Texture is null || viewWidth <= 0 || viewHeight <= 0)
        {
            return new Vector2(viewport.X * intrinsics.Width, viewport.Y * intrinsics.Height);
        }

        var (screen, uv) = background.Layout(viewWidth, viewHeight);
        var across = ((viewport.X * viewWidth) - screen.X) / screen.Width;
        var u = uv.X + ((background.MirrorX ? 1f - across : across) * uv.Width);
        var v = uv.Y + (((viewport.Y * viewHeight) - screen.Y) / screen.Height * uv.Height);

        return new Vector2(u * intrinsics.Width, v * intrinsics.Height);
    }
}
