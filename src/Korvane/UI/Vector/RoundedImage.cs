using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Draws its image as a rounded rectangle (or its outline) whose corner radius is given in canvas
/// units and rasterised at the pixels it covers on screen, so it stays sharp at any scale. A
/// rectangle thinner than two radii becomes a pill.
/// </summary>
public sealed class RoundedImage : Component
{
    private int _radiusPixels = -1;
    private int _strokePixels = -1;
    private float _units = -1f;

    /// <summary>Corner radius, canvas units.</summary>
    public float Radius { get; set; } = 16f;

    /// <summary>Outline width, canvas units; 0 fills the shape.</summary>
    public float Stroke { get; set; }

    public Image Image => GetOrAddComponent<Image>();

    /// <summary>Rasterises the shape again when its size on screen changed.</summary>
    public void Refresh()
    {
        var image = Image;
        var scale = image.Canvas?.ScaleFactor ?? 1f;

        // No corner is rounder than half the short side: a larger radius makes a pill, not an ellipse.
        var size = image.RectTransform.Rect.Size;
        var units = MathF.Max(MathF.Min(Radius, MathF.Min(size.X, size.Y) / 2f), 0.5f);
        var radius = Math.Clamp((int)MathF.Round(units * scale), 1, RoundedSprites.MaxRadius);
        var stroke = Stroke > 0f ? Math.Max(1, (int)MathF.Round(Stroke * scale)) : 0;
        if (radius == _radiusPixels && stroke == _strokePixels && units == _units)
        {
            return;
        }

        _units = units;
        _radiusPixels = radius;
        _strokePixels = stroke;
        image.Sprite = RoundedSprites.Get(radius, stroke);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = radius / units;
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();
}
