using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Every frame, takes its parent rectangle's size with width and height swapped (for content turned a quarter).</summary>
public sealed class WidthToHeight : Component
{
    public RectTransform? ParentTransform { get; set; }

    protected override void Update()
    {
        var parent = ParentTransform ?? GetOrAddComponent<RectTransform>().ParentRect;
        if (parent is null || parent.IsDestroyed)
        {
            return;
        }

        var size = parent.Rect.Size;
        var rect = GetOrAddComponent<RectTransform>();
        if (rect.Rect.Size != new System.Numerics.Vector2(size.Y, size.X))
        {
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.Y);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.X);
        }
    }
}
