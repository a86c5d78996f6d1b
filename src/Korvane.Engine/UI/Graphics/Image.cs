/*
 * Holds a sprite and its drawing settings, and turns them into textured quads when Populate is
 * called. The property setters go through Change, which marks the graphic dirty only on a real
 * difference. Populate picks a path by type: one stretched quad, up to nine quads from Sliced, or
 * a cropped part from Filled, which hands sweeps to RadialFill. The same sprite and type also
 * yield the preferred size that layout reads, computed afresh on each read, so the two
 * CalculateLayoutInput methods have nothing to prepare.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Draws a sprite (or, without one, its plain colour) over its rectangle: stretched, as a nine-slice
/// from the sprite's border, or partly filled (horizontally, vertically or by a sweep).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private ImageFillMethod _fillMethod = ImageFillMethod.Horizontal;
    private ImageFillOrigin _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Change(ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => Change(ref _type, value);
    }

    public ImageFillMethod FillMethod
    {
        get => _fillMethod;
        set => Change(ref _fillMethod, value);
    }

    public ImageFillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => Change(ref _fillOrigin, value);
    }

    /// <summary>How much of a filled image shows, 0–1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Math.Clamp passes NaN through, so NaN is swapped for the current value first; Change
        // then sees no difference and nothing is redrawn. Infinities clamp to 0 or 1.
        set => Change(ref _fillAmount, float.IsNaN(value) ? _fillAmount : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Direction of a radial sweep as seen on screen.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Change(ref _fillClockwise, value);
    }

    /// <summary>Simple and filled images keep the sprite's aspect, fitted inside the rectangle and placed by the pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Change(ref _preserveAspect, value);
    }

    /// <summary>Whether a nine-slice draws its middle.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Change(ref _fillCenter, value);
    }

    /// <summary>Makes a nine-slice's border thinner (above 1) or thicker (below 1).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // Zero, negative, NaN and infinite values leave the old multiplier in place, because sizes
        // are later divided by a scale built from it.
        set => Change(ref _pixelsPerUnitMultiplier, value > 0f && float.IsFinite(value) ? value : _pixelsPerUnitMultiplier);
    }

    public float MinWidth => 0f;

    public float PreferredWidth => PreferredSize().X;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => PreferredSize().Y;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    internal override Texture? MainTexture => _sprite?.Texture;

    internal override Sprite? ActiveSprite => _sprite;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sets the rectangle's size to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        // With the reference of 100 and a multiplier of 1, a sprite 100 pixels wide at 200 pixels
        // per unit comes out 50 units wide.
        var size = _sprite.Rect.Size / SpritePixelsPerUnit(_sprite, 100f);
        var rect = RectTransform;
        // The anchors are brought together first so that SizeDelta means the size itself and not a
        // difference from the span between them.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    internal override void Populate(UiDrawBuilder builder, in RectGeometry geometry)
    {
        var rect = geometry.Rect;
        var uv = _sprite is null ? UiDrawBuilder.FullUv : OuterUv(_sprite);
        switch (_type)
        {
            // Without a sprite or a border there is nothing to slice, so a sliced image then falls
            // to the default case, where it fills the whole rectangle and ignores PreserveAspect.
            case ImageType.Sliced when _sprite is { HasBorder: true }:
                Sliced(builder, rect, _sprite, SpritePixelsPerUnit(_sprite, builder.ReferencePixelsPerUnit));
                break;
            case ImageType.Filled:
                Filled(builder, Fit(rect), uv);
                break;
            default:
                builder.Quad(_type == ImageType.Sliced ? rect : Fit(rect), uv);
                break;
        }
    }

    /// <summary>
    /// Turns the sprite's pixel rectangle into 0–1 texture coordinates: x 64 and width 32 in a
    /// texture 256 wide give 0.25 and 0.125.
    /// </summary>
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
            // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and meet
            // exactly.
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
        // Texture cuts use the border in raw pixels, untouched by the scale and the shrinking
        // above, so a thinner border still shows its whole artwork, only smaller.
        Span<float> us = [r.X / t.Width, (r.X + b.Left) / t.Width, (r.X + r.Width - b.Right) / t.Width, (r.X + r.Width) / t.Width];
        Span<float> vs = [r.Y / t.Height, (r.Y + b.Top) / t.Height, (r.Y + r.Height - b.Bottom) / t.Height, (r.Y + r.Height) / t.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !_fillCenter)
                {
                    continue;
                }

                builder.Quad(
                    Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1])),
                    Rect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1])));
            }
        }
    }

    /// <summary>
    /// Sprite pixels per canvas unit. At 200 pixels per unit, a reference of 100 and a multiplier
    /// of 2 the result is 4, so a 16-pixel border is drawn 4 units thick. The lower limits keep
    /// both this division and the callers' divisions away from zero.
    /// </summary>
    private float SpritePixelsPerUnit(Sprite s, float referencePixelsPerUnit) =>
        MathF.Max(s.PixelsPerUnit / MathF.Max(referencePixelsPerUnit, 1e-6f) * _pixelsPerUnitMultiplier, 1e-6f);

    private Vector2 PreferredSize()
    {
        if (_sprite is null)
        {
            return Vector2.Zero;
        }

        var ppu = SpritePixelsPerUnit(_sprite, 100f);
        // A nine-slice asks only for room for its borders, since its middle can shrink to nothing.
        if (_type == ImageType.Sliced && _sprite.HasBorder)
        {
            var b = _sprite.Border;
            return new Vector2(b.Left + b.Right, b.Top + b.Bottom) / ppu;
        }

        return _sprite.Rect.Size / ppu;
    }

    private Rect Fit(Rect rect)
    {
        // Written as a negated test so that a NaN size is also returned unchanged, as is an empty
        // rectangle, before any division by its height.
        if (!_preserveAspect || _sprite is null || !(rect.Width > 0f && rect.Height > 0f))
        {
            return rect;
        }

        var aspect = _sprite.Rect.Width / _sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider than the rectangle, so width is the limit. A 200 by 100
        // sprite in a 100 by 100 rectangle becomes 50 high, and a pivot Y of 0.5 puts 25 units of
        // the spare height before it.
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
        if (!(_fillAmount > 0f))
        {
            return;
        }

        switch (_fillMethod)
        {
            case ImageFillMethod.Horizontal:
                var fromRight = _fillOrigin == ImageFillOrigin.Right;
                // The same share is cut from the rectangle and from the texture coordinates, so
                // the picture is cropped rather than squeezed.
                builder.Quad(Part(rect, _fillAmount, 0, fromRight), Part(uv, _fillAmount, 0, fromRight));
                break;
            case ImageFillMethod.Vertical:
                // Y grows downwards, so filling from the bottom means taking the far end of the
                // axis. Left and Right count as bottom here.
                var fromBottom = _fillOrigin != ImageFillOrigin.Top;
                builder.Quad(Part(rect, _fillAmount, 1, fromBottom), Part(uv, _fillAmount, 1, fromBottom));
                break;
            default:
                RadialFill.Add(builder, rect, uv, _fillAmount, _fillOrigin, _fillClockwise);
                break;
        }
    }

    /// <summary>The share <paramref name="amount"/> of a rectangle along an axis, from its start or its end.</summary>
    private static Rect Part(Rect r, float amount, int axis, bool fromEnd)
    {
        if (axis == 0)
        {
            // For a width of 200 and an amount of 0.25, w is 50: the part starts at the left edge,
            // or 150 units in when taken from the end.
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
