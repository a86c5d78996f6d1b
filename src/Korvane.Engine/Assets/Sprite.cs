using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A region of a <see cref="Texture2D"/> drawn as a flat picture: its rectangle in pixels (from the
/// top-left corner), the pivot it is placed by (0–1 across the rectangle), the border kept unscaled
/// when it is stretched as a nine-slice, and how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, SpriteBorder border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public SpriteBorder Border { get; }

    public bool HasBorder => Border != default;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>The whole picture, pivoted at its centre, 100 pixels to the unit.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A region of <paramref name="texture"/>; it must lie inside the picture and have an area.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.Width > 0f && rect.Height > 0f && rect.X >= 0f && rect.Y >= 0f && rect.X + rect.Width <= texture.Width && rect.Y + rect.Height <= texture.Height))
        {
            throw new ArgumentException($"Sprite rectangle {rect} must have an area and lie inside {texture.Name} ({texture.Width}x{texture.Height})", nameof(rect));
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number");
        }

        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(pivot), pivot, "The pivot must be finite");
        }

        if (border.Left < 0f || border.Bottom < 0f || border.Right < 0f || border.Top < 0f
            || border.Left + border.Right > rect.Width || border.Bottom + border.Top > rect.Height)
        {
            throw new ArgumentException($"Sprite border {border} must be non-negative and fit inside the {rect.Width}x{rect.Height} rectangle", nameof(border));
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public override string ToString() => $"{Name} {Rect}";
}
