using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Draws a texture (a picture, a video frame, a camera's render target) over its rectangle.
/// <see cref="UvRect"/> selects the part shown, in 0–1 texture coordinates with v = 0 at the top row;
/// a width or height below 0 mirrors it.
/// </summary>
public class RawImage : Graphic, ILayoutElement
{
    private Texture? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetDirty();
            }
        }
    }

    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Width) && float.IsFinite(value.Height))
            {
                uvRect = value;
                SetDirty();
            }
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth => texture is null ? 0f : texture.Width * MathF.Abs(uvRect.Width);

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => texture is null ? 0f : texture.Height * MathF.Abs(uvRect.Height);

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    internal override Texture? MainTexture => texture;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sets the rectangle's size to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (texture is null)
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
        var u0 = uvRect.X;
        var u1 = uvRect.X + uvRect.Width;
        var v0 = uvRect.Y;
        var v1 = uvRect.Y + uvRect.Height;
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
