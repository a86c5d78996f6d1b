using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Shows a <see cref="VectorIcon"/> in its image, rasterised at the pixels the image covers on
/// screen (again whenever that changes), tinted by the image's colour. When the style sheet assigns
/// a sprite to <see cref="SpriteStyle"/>, that sprite is shown instead.
/// </summary>
public sealed class VectorIconImage : Component
{
    private VectorIcon? _shownIcon;
    private int _shownPixels;
    private Sprite? _shownOverride;

    public VectorIcon? Icon { get; set; }

    /// <summary>The sprite style this icon stands in for (for example "sprite_icon_close").</summary>
    public string? SpriteStyle { get; set; }

    public Image Image => GetOrAddComponent<Image>();

    public void Refresh()
    {
        var image = Image;
        image.PreserveAspect = true;
        var assigned = string.IsNullOrEmpty(SpriteStyle) ? null : StyleController.Shared(World).GetStyles().GetSprite(SpriteStyle);
        if (assigned is not null)
        {
            if (!ReferenceEquals(assigned, _shownOverride))
            {
                _shownOverride = assigned;
                _shownIcon = null;
                image.Sprite = assigned;
            }

            return;
        }

        _shownOverride = null;
        if (Icon is null)
        {
            return;
        }

        var size = image.RectTransform.Rect.Size;
        var scale = image.Canvas?.ScaleFactor ?? 1f;
        var pixels = (int)MathF.Ceiling(MathF.Max(size.X, size.Y) * scale);
        if (pixels <= 0 || (pixels == _shownPixels && ReferenceEquals(Icon, _shownIcon)))
        {
            return;
        }

        _shownPixels = pixels;
        _shownIcon = Icon;
        image.Sprite = Icon.SpriteOf(pixels);
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();
}
