using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Draws a sprite (or, without one, its plain colour) over its rectangle: stretched, as a nine-slice
/// from the sprite's border, or partly filled (horizontally, vertically or by a sweep).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private ImageType type;
    private ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    private ImageFillOrigin fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private bool preserveAspect;
    private bool fillCenter = true;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => Change(ref sprite, value);
    }

    public ImageType Type
    {
        get => type;
        set => Change(ref type, value);
    }

    public ImageFillMethod FillMethod
    {
        get => fillMethod;
        set => Change(ref fillMethod, value);
    }

    public ImageFillOrigin FillOrigin
    {
        get => fillOrigin;
        set => Change(ref fillOrigin, value);
    }

    /// <summary>How much of a filled image shows, 0–1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Change(ref fillAmount, float.IsNaN(value) ? fillAmount : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Direction of a radial sweep as seen on screen.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => Change(ref fillClockwise, value);
    }

    /// <summary>Simple and filled images keep the sprite's aspect, fitted inside the rectangle and placed by the pivot.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Change(ref preserveAspect, value);
    }

    /// <summary>Whether a nine-slice draws its middle.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => Change(ref fillCenter, value);
    }

    /// <summary>Makes a nine-slice's border thinner (above 1) or thicker (below 1).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => Change(ref pixelsPerUnitMultiplier, value > 0f && float.IsFinite(value) ? value : pixelsPerUnitMultiplier);
    }

    public float MinWidth => 0f;

    public float PreferredWidth => PreferredSize().X;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => PreferredSize().Y;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    internal override Texture? MainTexture => sprite?.Texture;

    internal override Sprite? ActiveSprite => sprite;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
        {
            return;
        }

        var size = sprite.Rect.Size / SpritePixelsPerUnit(sprite, 100f);
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    internal override void Populate(UiDrawBuilder builder, in RectGeometry geometry)
    {
        var rect = geometry.Rect;
        var uv = sprite is null ? UiDrawBuilder.FullUv : OuterUv(sprite);
        switch (type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true }:
                Sliced(builder, rect, sprite, SpritePixelsPerUnit(sprite, builder.ReferencePixelsPerUnit));
                break;
            case ImageType.Filled:
                Filled(builder, Fit(rect), uv);
                break;
            default:
                builder.Quad(type == ImageType.Sliced ? rect : Fit(rect), uv);
                break;
        }
    }

    private static Rect OuterUv(Sprite s)
    {
        var t = s.Texture;
        return new Rect(s.Rect.X / t.Width, s.Rect.Y / t.Height, s.Rect.Width / t.Width, s.Rect.Height / t.Height);
    }

    private void Sliced(UiDrawBuilder builder, Rect rect, Sprite s, float pixelsPerUnit)
    {
        var b = s.Border;
        var left = b.Left / pixelsPerUnit;
        var right = b.Right / pixelsPerUnit;
        var top = b.Top / pixelsPerUnit;
        var bottom = b.Bottom / pixelsPerUnit;

        // A rectangle thinner than its borders shrinks them in proportion rather than overlapping them.
        if (left + right > rect.Width && left + right > 0f)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (top + bottom > rect.Height && top + bottom > 0f)
        {
            var k = rect.Height / (top + bottom);
            top *= k;
            bottom *= k;
        }

        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + top, rect.YMax - bottom, rect.YMax];
        var t = s.Texture;
        var r = s.Rect;
        Span<float> us = [r.X / t.Width, (r.X + b.Left) / t.Width, (r.X + r.Width - b.Right) / t.Width, (r.X + r.Width) / t.Width];
        Span<float> vs = [r.Y / t.Height, (r.Y + b.Top) / t.Height, (r.Y + r.Height - b.Bottom) / t.Height, (r.Y + r.Height) / t.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !fillCenter)
                {
                    continue;
                }

                builder.Quad(
                    Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1])),
                    Rect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1])));
            }
        }
    }

    private float SpritePixelsPerUnit(Sprite s, float referencePixelsPerUnit) =>
        MathF.Max(s.PixelsPerUnit / MathF.Max(referencePixelsPerUnit, 1e-6f) * pixelsPerUnitMultiplier, 1e-6f);

    private Vector2 PreferredSize()
    {
        if (sprite is null)
        {
            return Vector2.Zero;
        }

        var ppu = SpritePixelsPerUnit(sprite, 100f);
        if (type == ImageType.Sliced && sprite.HasBorder)
        {
            var b = sprite.Border;
            return new Vector2(b.Left + b.Right, b.Top + b.Bottom) / ppu;
        }

        return sprite.Rect.Size / ppu;
    }

    private Rect Fit(Rect rect)
    {
        if (!preserveAspect || sprite is null || !(rect.Width > 0f && rect.Height > 0f))
        {
            return rect;
        }

        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (aspect > rect.Width / rect.Height)
        {
            var height = rect.Width / aspect;
            return new Rect(rect.X, rect.Y + ((rect.Height - height) * pivot.Y), rect.Width, height);
        }

        var width = rect.Height * aspect;
        return new Rect(rect.X + ((rect.Width - width) * pivot.X), rect.Y, width, rect.Height);
    }

    private void Filled(UiDrawBuilder builder, Rect rect, Rect uv)
    {
        if (!(fillAmount > 0f))
        {
            return;
        }

        switch (fillMethod)
        {
            case ImageFillMethod.Horizontal:
                var fromRight = fillOrigin == ImageFillOrigin.Right;
                builder.Quad(Part(rect, fillAmount, 0, fromRight), Part(uv, fillAmount, 0, fromRight));
                break;
            case ImageFillMethod.Vertical:
                var fromBottom = fillOrigin != ImageFillOrigin.Top;
                builder.Quad(Part(rect, fillAmount, 1, fromBottom), Part(uv, fillAmount, 1, fromBottom));
                break;
            default:
                RadialFill.Add(builder, rect, uv, fillAmount, fillOrigin, fillClockwise);
                break;
        }
    }

    /// <summary>The share <paramref name="amount"/> of a rectangle along an axis, from its start or its end.</summary>
    private static Rect Part(Rect r, float amount, int axis, bool fromEnd)
    {
        if (axis == 0)
        {
            var w = r.Width * amount;
            return new Rect(fromEnd ? r.XMax - w : r.XMin, r.Y, w, r.Height);
        }

        var h = r.Height * amount;
        return new Rect(r.X, fromEnd ? r.YMax - h : r.YMin, r.Width, h);
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
