using System.Numerics;
using Korvane.Engine;

namespace Korvane.Media;

/// <summary>
/// A picture (a video's texture) fitted into its parent's rectangle with its own proportions
/// kept: inside it (bars at the sides or above and below), or covering it (cropped).
/// </summary>
public sealed class ScaledRawImage : RawImage
{
    private Vector2 _fitted;
    private Vector2 _parentSize;
    private int _textureWidth;
    private int _textureHeight;

    /// <summary>Covers the parent and crops instead of fitting inside it.</summary>
    public bool Cover { get; set; }

    protected override void LateUpdate() => Fit();

    /// <summary>Fits the rectangle to the texture now.</summary>
    public void Fit()
    {
        var rect = RectTransform;
        if (rect.ParentRect is not { } parent || Texture is not { Width: > 0, Height: > 0 } texture)
        {
            return;
        }

        var size = parent.Rect.Size;
        if (size == _parentSize && texture.Width == _textureWidth && texture.Height == _textureHeight && rect.SizeDelta == _fitted)
        {
            return;
        }

        _parentSize = size;
        _textureWidth = texture.Width;
        _textureHeight = texture.Height;
        var aspect = (float)texture.Width / texture.Height;
        var wide = size.X / Math.Max(size.Y, 1e-3f) > aspect;
        var fitsByHeight = Cover ? !wide : wide;
        var fitted = fitsByHeight ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = fitted;
        _fitted = fitted;
    }
}
