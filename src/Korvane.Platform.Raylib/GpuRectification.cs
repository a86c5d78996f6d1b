using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Pictures;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Lends a world's rectification (<see cref="PictureRectification.Renderer"/>) this window's GPU:
/// as a window extension it does so at the start of every frame (unless another renderer is
/// lent); disposed with the window, it takes the GPU back and rectification runs on the CPU again.
/// </summary>
public sealed class GpuRectification : IWindowExtension
{
    private readonly GpuPictureRectifier _renderer;
    private readonly World _world;
    private bool _disposed;

    public GpuRectification(WindowHost host, World world)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _renderer = new GpuPictureRectifier(host.Renderer.Textures);
    }

    /// <summary>Whether the GPU rectifies (the default); false leaves it to the CPU from the next frame on.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsInUse => !_disposed && ReferenceEquals(PictureRectification.For(_world).Renderer, _renderer);

    /// <summary>Lends or takes back the GPU as <see cref="Enabled"/> says; answers whether the GPU rectifies.</summary>
    public bool Apply()
    {
        if (_disposed)
        {
            return false;
        }

        var rectification = PictureRectification.For(_world);
        if (!Enabled)
        {
            if (IsInUse)
            {
                rectification.Renderer = null;
            }

            return false;
        }

        rectification.Renderer ??= _renderer;
        return IsInUse;
    }

    void IWindowExtension.BeforeTick(World world) => Apply();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (IsInUse)
        {
            PictureRectification.For(_world).Renderer = null;
        }

        _disposed = true;
        _renderer.Dispose();
    }
}
