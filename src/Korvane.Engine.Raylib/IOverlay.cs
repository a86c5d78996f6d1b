namespace Korvane.Engine.Raylib;

/// <summary>Something drawn over every camera of the view in screen pixels: the interface.</summary>
public interface IOverlay
{
    /// <summary>
    /// Draws in screen pixels scaled by <paramref name="scale"/> into a target <paramref name="targetHeight"/>
    /// pixels high, leaving out objects tagged <paramref name="hiddenTag"/>.
    /// </summary>
    void Draw(World world, System.Numerics.Vector2 scale, int targetHeight, string? hiddenTag);
}
