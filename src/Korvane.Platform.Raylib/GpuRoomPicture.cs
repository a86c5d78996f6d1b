using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Lends one simulated device this window's GPU to draw its camera picture with
/// (<see cref="SimulatedBackend.PictureRenderer"/>): as a window extension it does so at the start
/// of every frame (a backend whose renderer someone took away gets it back; one that has another
/// renderer keeps it). Disposed (with the window, at the latest), it takes the GPU back and the
/// device draws on the CPU again.
/// </summary>
public sealed class GpuRoomPicture : IWindowExtension
{
    private readonly GpuRoomRenderer _renderer;
    private bool _disposed;

    public GpuRoomPicture(WindowHost host, SimulatedBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        _renderer = new GpuRoomRenderer(host.Renderer.Textures);
    }

    public SimulatedBackend Backend { get; }

    /// <summary>Whether the GPU draws the picture (the default); false leaves it to the CPU, from the next frame on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the device draws with this window's GPU now.</summary>
    public bool IsInUse => !_disposed && ReferenceEquals(Backend.PictureRenderer, _renderer);

    /// <summary>
    /// Lends the device the GPU while <see cref="Enabled"/>, or takes it back; answers whether the
    /// GPU draws. Every frame does this; hosts that tick the world themselves call it.
    /// </summary>
    public bool Apply()
    {
        if (_disposed)
        {
            return false;
        }

        if (!Enabled)
        {
            if (IsInUse)
            {
                Backend.PictureRenderer = null;
            }

            return false;
        }

        Backend.PictureRenderer ??= _renderer;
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
            Backend.PictureRenderer = null;
        }

        _disposed = true;
        _renderer.Dispose();
    }
}
