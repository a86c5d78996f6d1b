using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Draws a texture (a picture, a video frame, a camera's render target) over its rectangle.
/// <see cref="UvRect"/> selects the part shown, in 0–1 texture coordinates with v = 0 at the top row;
/// a width or height below 0 mirrors it.
/// </summary>
public class RawImage : Graphic, ILayoutElement
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetDirty();
            }
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Width) && float.IsFinite(value.Height))
            {
                _uvRect = value;
                SetDirty();
            }
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth => _texture is null ? 0f : _texture.Width * MathF.Abs(_uvRect.Width);

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => _texture is null ? 0f : _texture.Height * MathF.Abs(_uvRect.Height);

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    internal override Texture? MainTexture => _texture;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sets the rectangle's size to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture is null)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    internal override void Populate(UiDrawBuilder builder, in RectGeometry geometry)
    {
        var r = geometry.Rect;
        if (!(r.Width > 0f && r.Height > 0f))
        {
            return;
        }

        // Corners take the UV rectangle's own corners, so that a negative size mirrors the picture.
        var u0 = _uvRect.X;
        var u1 = _uvRect.X + _uvRect.Width;
        var v0 = _uvRect.Y;
        var v1 = _uvRect.Y + _uvRect.Height;
        builder.Quad(
            new Vector2(r.XMin, r.YMin),
            new Vector2(r.XMin, r.YMax),
            new Vector2(r.XMax, r.YMax),
            new Vector2(r.XMax, r.YMin),
            new Vector2(u0, v0),
            new Vector2(u0, v1),
            new Vector2(u1, v1),
            new Vector2(u1, v0));
    }
}
