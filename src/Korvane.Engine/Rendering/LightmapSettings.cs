namespace Korvane.Engine;

/// <summary>
/// A world's baked lightmaps, which renderers index (<see cref="Renderer.LightmapIndex"/>). The
/// host does not draw baked light yet: the list is what models bring and what they index.
/// </summary>
public sealed class LightmapSettings
{
    private Lightmap[] _lightmaps = [];

    public LightmapMode Mode { get; set; } = LightmapMode.CombinedDirectional;

    /// <summary>A copy of the list; set it whole (null entries are not allowed).</summary>
    public Lightmap[] Lightmaps
    {
        get => [.. _lightmaps];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Array.IndexOf(value, null) >= 0)
            {
                throw new ArgumentException("A lightmap list cannot hold null", nameof(value));
            }

            _lightmaps = [.. value];
        }
    }

    public int Count => _lightmaps.Length;

    /// <summary>The world's settings, made the first time.</summary>
    public static LightmapSettings For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new LightmapSettings());
    }
}
