using System.Numerics;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Pictures;

namespace Korvane.Identification;

/// <summary>
/// Connects a found target to pixels of the camera picture: a point of the reference picture to
/// the colour the camera sees there, and the whole target region rectified into a picture of the
/// reference's size (graded through the target's white-balance table), on the CPU or on a GPU a
/// window lends (<see cref="PictureRectification"/>). Every look-up of one frame reads the same picture.
/// </summary>
public sealed class TextureTransformer : SingletonBehaviour<TextureTransformer>
{
    private readonly Vector2[] _points = new Vector2[RectifyGrid.PointCount];
    private CameraFeedProvider? _feedProvider;

    /// <summary>Where the camera picture comes from: the tracking layer's adapter on this object unless set.</summary>
    public CameraFeedProvider FeedProvider
    {
        get => _feedProvider is { IsDestroyed: false } feed ? feed : _feedProvider = GetOrAddComponent<VF_CameraFeedProvider>(SceneObject);
        set => _feedProvider = value;
    }

    /// <summary>The shared rectified picture (reference-sized, made again for a reference of another size); null until the first render.</summary>
    public Texture2D? RenderTexture { get; private set; }

    private IPictureRectifier Rectifier => PictureRectification.For(World).Current;

    /// <summary>
    /// Half the printed width and height from the reference picture's proportions and the larger
    /// printed side (the scale of the target's object); kept by the target for its corner geometry,
    /// not written into its definition. False while the target has no picture.
    /// </summary>
    public static bool FixTargetSize(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceSize(target) is not { } size)
        {
            return false;
        }

        var k = target.Transform.LocalScale.X;
        if (!(k > 0f) || !float.IsFinite(k))
        {
            return false;
        }

        target.HalfSize = size.X > size.Y ? new Vector2(k / 2f, size.Y / size.X * k / 2f) : new Vector2(size.X / size.Y * k / 2f, k / 2f);
        return true;
    }

    /// <summary>The size of the target's picture, whichever variant is held; null until one is.</summary>
    public static Vector2? ReferenceSize(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.ImageTexture is { } picture ? new Vector2(picture.Width, picture.Height) : null;
    }

    /// <summary>
    /// The camera-picture position (pixels, origin top-left) of a point of the printed target given
    /// as (u, v), each clamped to 0–1, u from the left edge and v from the bottom edge.
    /// </summary>
    public bool GetScreenPositionOfTargetCoordinates(Vector2 percentCoordinates, TargetBehaviour target, out Vector2 pixel)
    {
        ArgumentNullException.ThrowIfNull(target);
        var u = Math.Clamp(percentCoordinates.X, 0f, 1f);
        var v = Math.Clamp(percentCoordinates.Y, 0f, 1f);
        var top = target.TopLeft + (u * (target.TopRight - target.TopLeft));
        var bottom = target.BottomLeft + (u * (target.BottomRight - target.BottomLeft));
        return FeedProvider.WorldToPicture(bottom + (v * (top - bottom)), out pixel);
    }

    /// <summary>
    /// The colour the camera sees at pixel (x, y) of the target's reference picture (y from the top
    /// with <paramref name="reverseVert"/>, else from the bottom); null when there is no picture or
    /// the point lies outside it. Pixels are those of the full-size reference, so nothing is read
    /// while only the small variant of the picture is held.
    /// </summary>
    public Color? LookupColorAtPixel(Vector2 targetPixelCoordinates, TargetBehaviour target, bool reverseVert)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsImageTextureSmall || ReferenceSize(target) is not { } size)
        {
            return null;
        }

        return LookupColorAtPercentage(new Vector2(targetPixelCoordinates.X / size.X, targetPixelCoordinates.Y / size.Y), target, reverseVert);
    }

    /// <summary>As <see cref="LookupColorAtPixel"/> from (u, v) in 0–1 across the reference picture.</summary>
    public Color? LookupColorAtPercentage(Vector2 targetPercentCoordinates, TargetBehaviour target, bool reverseVert)
    {
        ArgumentNullException.ThrowIfNull(target);
        var uv = reverseVert ? targetPercentCoordinates with { Y = 1f - targetPercentCoordinates.Y } : targetPercentCoordinates;
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y) || !FixTargetSize(target)
            || !GetScreenPositionOfTargetCoordinates(uv, target, out var pixel)
            || FeedProvider.GetCameraPicture(readable: true) is not { } picture)
        {
            return null;
        }

        // The pixel the point falls in; a point off the picture is read as nothing, not as its edge.
        var x = (int)MathF.Floor(pixel.X);
        var y = (int)MathF.Floor(pixel.Y);
        if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height)
        {
            return null;
        }

        var i = ((y * picture.Width) + x) * 4;
        var p = picture.Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// The target region of this frame's camera picture, rectified into the shared picture of the
    /// reference's size and graded through the target's white-balance table (the balancer is made
    /// when the target has none). Null without a reference picture, a camera picture or a pose.
    /// </summary>
    public Texture2D? GetRenderTextureFromFeed(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Log.Info("GetRenderTextureFromFeed");
        if (ReferenceSize(target) is not { } size)
        {
            return null;
        }

        var (w, h) = ((int)size.X, (int)size.Y);
        if (RenderTexture is null || RenderTexture.Width != w || RenderTexture.Height != h)
        {
            RenderTexture = new Texture2D(w, h, "renderTexture") { WrapMode = TextureWrapMode.Clamp };
        }

        return Render(target, RenderTexture) ? RenderTexture : null;
    }

    /// <summary>The rectified picture straight into <paramref name="picture"/> (made or resized to the reference's size); false when there is none to make.</summary>
    public bool GetTexture2DFromFeed(TargetBehaviour target, ref Texture2D? picture)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceSize(target) is not { } size)
        {
            return false;
        }

        var (w, h) = ((int)size.X, (int)size.Y);
        if (picture is null || picture.Width != w || picture.Height != h)
        {
            picture = new Texture2D(w, h, target.Name + " (colouring)") { WrapMode = TextureWrapMode.Clamp };
        }

        return Render(target, picture);
    }

    /// <summary>Copies a rectified picture into one of its own, made or resized to match.</summary>
    public void ConvertToTexture2D(Texture2D rendered, ref Texture2D? picture)
    {
        ArgumentNullException.ThrowIfNull(rendered);
        if (picture is null || picture.Width != rendered.Width || picture.Height != rendered.Height)
        {
            picture = new Texture2D(rendered.Width, rendered.Height, rendered.Name + " copy") { WrapMode = TextureWrapMode.Clamp };
        }

        Rectifier.Copy(rendered, picture);
    }

    /// <summary>Makes the CPU pixels of a rectified picture current (a GPU that drew it reads it back).</summary>
    public void ReadPixels(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Rectifier.ReadBack(picture);
    }

    private bool Render(TargetBehaviour target, Texture2D into)
    {
        // Out of view the camera does not see the page, whatever pose device tracking keeps for it.
        if (!target.IsTracked || target.IsExtendedTracked || !FixTargetSize(target) || WhiteBalancer.GetBalancer(target) is not { } balancer)
        {
            return false;
        }

        var rectifier = Rectifier;
        if (FeedProvider.GetCameraPicture(readable: rectifier.NeedsSourcePixels) is not { } picture)
        {
            return false;
        }

        // The nine points of the grid: corners, edge middles and the centre, row by row from the top-left.
        var tl = target.TopLeft;
        var tr = target.TopRight;
        var bl = target.BottomLeft;
        var br = target.BottomRight;
        Span<Vector3> world = [tl, (tl + tr) / 2f, tr, (tl + bl) / 2f, (tl + tr + bl + br) / 4f, (tr + br) / 2f, bl, (bl + br) / 2f, br];
        for (var i = 0; i < RectifyGrid.PointCount; i++)
        {
            if (!FeedProvider.WorldToPicture(world[i], out _points[i]))
            {
                return false;
            }
        }

        // The table is bound for every render, so that each target is graded by its own.
        rectifier.Rectify(picture, _points, balancer.LutTexture, into);
        return true;
    }

    /// <summary>The camera feed adapter is there from the start, so that it asks for camera images as soon as the camera runs.</summary>
    protected override void Awake() => _feedProvider ??= GetOrAddComponent<VF_CameraFeedProvider>(SceneObject);
}
