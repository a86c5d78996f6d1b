using Korvane.Engine;

namespace Korvane.Platform.Pictures;

/// <summary>
/// Which rectifier a world's pictures are straightened with: the CPU's, unless a host lends its
/// GPU (in a window the player sets <see cref="Renderer"/> at the start of every frame and takes it
/// back with the window). One per world, in its service registry.
/// </summary>
public sealed class PictureRectification
{
    private PictureRectification()
    {
    }

    /// <summary>A rectifier lent by a host that draws; null draws on the CPU.</summary>
    public IPictureRectifier? Renderer { get; set; }

    public CpuPictureRectifier Cpu { get; } = new();

    /// <summary>The lent renderer, else the CPU.</summary>
    public IPictureRectifier Current => Renderer ?? Cpu;

    public static PictureRectification For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new PictureRectification());
    }
}
