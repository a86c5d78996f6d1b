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
    private readonly GpuRoomRenderer renderer;
    private bool disposed;

    public GpuRoomPicture(WindowHost host, SimulatedBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        renderer = new GpuRoomRenderer(host.Renderer.Textures);
    }

    public SimulatedBackend Backend { get; }

    /// <summary>Whether the GPU draws the picture (the default); false leaves it to the CPU, from the next frame on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the device draws with this window's GPU now.</summary>
    public bool IsInUse => !disposed && ReferenceEquals(Backend.PictureRenderer, renderer);

    /// <summary>
    /// Lends the device the GPU while <see cref="Enabled"/>, or takes it back; answers whether the
    /// GPU draws. Every frame does this; hosts that tick the world themselves call it.
    /// </summary>
    public bool Apply()
    {
        if (disposed)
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

        Backend.PictureRenderer ??= renderer;
        return IsInUse;
    }

    void IWindowExtension.BeforeTick(World world) => Apply();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (IsInUse)
        {
            Backend.PictureRenderer = null;
        }

        disposed = true;
        renderer.Dispose();
    }
}
