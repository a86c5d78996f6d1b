using System.Runtime.InteropServices;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Reads a framebuffer back without stalling: glReadPixels into a pixel-pack buffer this frame,
/// mapped and copied out the next, so the GPU finishes the transfer while the frame goes on.
/// GL's buffer functions come from the system's GL library (Raylib does not offer them); where
/// they cannot be had, <see cref="TryCreate"/> answers null and the caller reads synchronously.
/// </summary>
internal sealed unsafe class GlPixelReader : IDisposable
{
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint MapReadBit = 0x0001;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint FramebufferTarget = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const uint Linear = 0x2601;

    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly uint[] _buffers;
    private readonly int _bytes;
    private bool _disposed;

    private GlPixelReader(nint gl, delegate* unmanaged<byte*, nint> proc, int slots, int bytes)
    {
        _genBuffers = (delegate* unmanaged<int, uint*, void>)Get(proc, "glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)Get(proc, "glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)Get(proc, "glBindBuffer");
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get(proc, "glBufferData");
        _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Get(proc, "glMapBufferRange");
        _unmapBuffer = (delegate* unmanaged<uint, byte>)Get(proc, "glUnmapBuffer");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get(proc, "glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get(proc, "glBlitFramebuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)NativeLibrary.GetExport(gl, "glReadPixels");
        if (_genBuffers is null || _deleteBuffers is null || _bindBuffer is null || _bufferData is null || _mapBufferRange is null
            || _unmapBuffer is null || _readPixels is null || _bindFramebuffer is null || _blitFramebuffer is null)
        {
            throw new EntryPointNotFoundException("GL buffer functions");
        }

        _bytes = bytes;
        _buffers = new uint[slots];
        fixed (uint* b = _buffers)
        {
            _genBuffers(slots, b);
        }

        foreach (var buffer in _buffers)
        {
            _bindBuffer(PixelPackBuffer, buffer);
            _bufferData(PixelPackBuffer, bytes, null, StreamRead);
        }

        _bindBuffer(PixelPackBuffer, 0);
    }

    public int Slots => _buffers.Length;

    /// <summary>A reader of <paramref name="slots"/> buffers of <paramref name="bytes"/> each, or null where GL's buffer functions cannot be had.</summary>
    public static GlPixelReader? TryCreate(int slots, int bytes)
    {
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var proc))
            {
                return null;
            }

            return new GlPixelReader(gl, (delegate* unmanaged<byte*, nint>)proc, slots, bytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Starts reading the framebuffer's colour (bottom row first) into a slot.</summary>
    public void Start(uint framebuffer, int width, int height, int slot)
    {
        _bindFramebuffer(FramebufferTarget, framebuffer);
        _bindBuffer(PixelPackBuffer, _buffers[slot]);
        _readPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        _bindBuffer(PixelPackBuffer, 0);
        _bindFramebuffer(FramebufferTarget, 0);
    }

    /// <summary>Copies the window's back buffer into a framebuffer of the given size (smoothly when the sizes differ), then binds the window's again.</summary>
    public void BlitFromScreen(int sourceWidth, int sourceHeight, uint framebuffer, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, framebuffer);
        _blitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, width, height, ColorBufferBit, sourceWidth == width && sourceHeight == height ? Nearest : Linear);
        _bindFramebuffer(FramebufferTarget, 0);
    }

    /// <summary>Copies what a slot read into <paramref name="destination"/>; false when the buffer could not be mapped.</summary>
    public bool Collect(int slot, Span<byte> destination)
    {
        _bindBuffer(PixelPackBuffer, _buffers[slot]);
        var mapped = _mapBufferRange(PixelPackBuffer, 0, _bytes, MapReadBit);
        var ok = mapped is not null;
        if (ok)
        {
            new ReadOnlySpan<byte>(mapped, Math.Min(_bytes, destination.Length)).CopyTo(destination);
            _unmapBuffer(PixelPackBuffer);
        }

        _bindBuffer(PixelPackBuffer, 0);
        return ok;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        fixed (uint* b = _buffers)
        {
            _deleteBuffers(_buffers.Length, b);
        }
    }

    private static void* Get(delegate* unmanaged<byte*, nint> proc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            return (void*)proc(n);
        }
    }
}
