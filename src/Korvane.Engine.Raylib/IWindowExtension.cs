namespace Korvane.Engine.Raylib;

/// <summary>
/// Work that a piece beside the host does with the window every frame (a layer's pictures drawn on
/// its GPU, say) without the host knowing that layer: <see cref="WindowHost.Run"/> calls it at the
/// start of each frame, before the world ticks, and the host disposes it with the window.
/// </summary>
public interface IWindowExtension : IDisposable
{
    /// <summary>Called on the window's thread at the start of every frame, before the world ticks; it should not allocate.</summary>
    void BeforeTick(World world);
}
