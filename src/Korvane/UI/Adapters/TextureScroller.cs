using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Scrolls a material's texture offset at a steady speed, wrapping within −1…1.</summary>
public sealed class TextureScroller : Component
{
    public Material? Material { get; set; }

    public string TexturePropertyName { get; set; } = Material.MainTextureProperty;

    /// <summary>Offset per second on each axis.</summary>
    public Vector2 ScrollSpeed { get; set; }

    public Vector2 ScrollPos { get; set; }

    protected override void Update()
    {
        var p = ScrollPos + (ScrollSpeed * Time.Delta);
        ScrollPos = new Vector2(Wrap(p.X), Wrap(p.Y));
        Material?.SetTextureOffset(TexturePropertyName, ScrollPos);
    }

    private static float Wrap(float v) => v > 1f ? v - 1f : v < -1f ? v + 1f : v;
}
