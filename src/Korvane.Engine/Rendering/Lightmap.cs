namespace Korvane.Engine;

/// <summary>One baked lightmap of a scene: its colour map and, for directional maps, the direction map.</summary>
public sealed class Lightmap
{
    public Texture2D? Color { get; set; }

    public Texture2D? Direction { get; set; }
}
