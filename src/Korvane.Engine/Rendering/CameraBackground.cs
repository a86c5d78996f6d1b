namespace Korvane.Engine;

/// <summary>
/// A picture drawn behind everything a camera on the same object draws: the device camera's image
/// in augmented reality. It is drawn right after the camera clears, filling the whole view.
/// </summary>
public sealed class CameraBackground : Component
{
    public Texture? Texture { get; set; }

    public BackgroundScaleMode ScaleMode { get; set; } = BackgroundScaleMode.Crop;

    /// <summary>The part of the texture shown, in 0–1 texture coordinates from its top-left corner.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Mirrors the picture left to right (a front-facing camera).</summary>
    public bool MirrorX { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Where the picture lands in a view of the given size, and which part of it is shown, in pixels
    /// from the view's top-left corner and texture coordinates. Cropping keeps the aspect ratio and
    /// cuts the sides that do not fit; fitting keeps it and leaves bars.
    /// </summary>
    public (Rect Screen, Rect Uv) Layout(int viewWidth, int viewHeight)
    {
        var uv = UvRect;
        var full = new Rect(0f, 0f, viewWidth, viewHeight);
        if (Texture is null || viewWidth <= 0 || viewHeight <= 0 || ScaleMode == BackgroundScaleMode.Stretch)
        {
            return (full, uv);
        }

        var pictureAspect = Texture.Width * MathF.Abs(uv.Width) / MathF.Max(Texture.Height * MathF.Abs(uv.Height), 1e-6f);
        var viewAspect = (float)viewWidth / viewHeight;
        if (ScaleMode == BackgroundScaleMode.Fit)
        {
            return pictureAspect > viewAspect
                ? (Centred(full, viewWidth, viewWidth / pictureAspect), uv)
                : (Centred(full, viewHeight * pictureAspect, viewHeight), uv);
        }

        // Crop: shrink the shown part of the picture about its centre until its aspect matches the view.
        if (pictureAspect > viewAspect)
        {
            var keep = viewAspect / pictureAspect;
            return (full, new Rect(uv.X + (uv.Width * (1f - keep) / 2f), uv.Y, uv.Width * keep, uv.Height));
        }

        var keepY = pictureAspect / viewAspect;
        return (full, new Rect(uv.X, uv.Y + (uv.Height * (1f - keepY) / 2f), uv.Width, uv.Height * keepY));
    }

    private static Rect Centred(Rect full, float width, float height) =>
        new((full.Width - width) / 2f, (full.Height - height) / 2f, width, height);
}
