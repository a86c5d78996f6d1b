using System.Diagnostics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Video;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Records the window's view for the platform's <see cref="ViewRecording"/>: at the start of each
/// frame (the world as the last frame left it) it moves the recording's clock on by that frame's
/// time, and when a frame slot is due draws the view again at the video's size (the cameras and
/// interface the recording asked for, what carries its hidden tag left out) into a target of its
/// own. The pixels are read back through a pixel-pack buffer and copied out a frame later, so
/// neither the GPU nor the frame waits; the encoder takes them on its own thread. When the encoder
/// is behind, the frame is not drawn at all and counts as dropped.
/// </summary>
public sealed class GpuViewRecorder : IWindowExtension, IViewRecorder
{
    private const int Slots = 2;

    private readonly WindowHost _host;
    private readonly List<Camera> _cameras = [];
    private readonly List<double> _workTimes = [];
    private ViewRecording? _active;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private GlPixelReader? _reader;
    private Pending?[] _pending = new Pending?[Slots];
    private int _slot;
    private bool _first;
    private bool _disposed;

    public GpuViewRecorder(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public bool CanRecord => !_disposed;

    /// <summary>The recording under way, if any.</summary>
    public ViewRecording? Active => _active;

    /// <summary>Milliseconds each frame of the last recording spent on it: drawing, reading back, handing over.</summary>
    public IReadOnlyList<double> WorkTimes => _workTimes;

    /// <summary>Whether the pixels come back through pixel-pack buffers (else with a read that waits for the GPU).</summary>
    public bool ReadsAsynchronously => _reader is not null;

    public ViewRecording Start(ViewRecordingOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_active is { IsClosed: false } previous)
        {
            previous.Abort("a new recording started");
        }

        Release();
        _reader = GlPixelReader.TryCreate(Slots, options.Width * options.Height * 4);
        var recording = new ViewRecording(options, bottomUp: _reader is not null);
        _target = RL.LoadRenderTexture(options.Width, options.Height);
        _hasTarget = true;
        _active = recording;
        _first = true;
        _workTimes.Clear();
        return recording;
    }

    void IWindowExtension.BeforeTick(World world) => Apply(world);

    /// <summary>One frame of the recording; the window's loop calls it, hosts that tick the world themselves call it before each tick.</summary>
    public void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_active is not { } recording)
        {
            return;
        }

        if (recording.IsClosed)
        {
            Release();
            _active = null;
            return;
        }

        var start = Stopwatch.GetTimestamp();

        // Last frame's read first: it is done by now. The next read goes into the other buffer.
        var slot = _slot;
        Collect(recording, 1 - slot);
        if (recording.IsStopRequested)
        {
            Collect(recording, slot);
            recording.Complete();
            Release();
            _active = null;
            return;
        }

        var delta = _first ? 0f : world.Time.UnscaledDelta;
        _first = false;
        var slots = recording.Advance(world, delta);
        if (slots > 0)
        {
            if (recording.RentBuffer() is { } buffer)
            {
                Draw(world, recording);
                if (_reader is not null)
                {
                    _reader.Start(_target.Id, _target.Texture.Width, _target.Texture.Height, slot);
                    _pending[slot] = new Pending(buffer, slots);
                }
                else
                {
                    ReadNow(buffer);
                    recording.Submit(buffer, slots);
                }
            }
            else
            {
                recording.Drop(slots);
            }
        }

        _slot = 1 - slot;
        _workTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_active is { IsClosed: false } recording)
        {
            recording.Abort("the window closed during the recording");
        }

        _active = null;
        Release();
    }

    private void Draw(World world, ViewRecording recording)
    {
        _cameras.Clear();
        foreach (var camera in Camera.AllCamerasIn(world))
        {
            if (camera.TargetTexture is null && (recording.Options.Cameras?.Invoke(camera) ?? true))
            {
                _cameras.Add(camera);
            }
        }

        _host.Renderer.DrawForRecording(world, _target, _cameras, recording.Options.Interface, recording.Options.HiddenTag);
    }

    private void Collect(ViewRecording recording, int slot)
    {
        if (_pending[slot] is not { } pending)
        {
            return;
        }

        _pending[slot] = null;
        if (_reader is not null && _reader.Collect(slot, pending.Buffer))
        {
            recording.Submit(pending.Buffer, pending.Slots);
        }
        else
        {
            recording.ReturnBuffer(pending.Buffer);
            recording.Drop(pending.Slots);
        }
    }

    private unsafe void ReadNow(byte[] buffer)
    {
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Rlgl.EnableFramebuffer(_target.Id);
        var pixels = Rlgl.ReadScreenPixels(w, h);
        Rlgl.DisableFramebuffer();
        try
        {
            new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(buffer);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    private void Release()
    {
        _pending = new Pending?[Slots];
        _reader?.Dispose();
        _reader = null;
        if (_hasTarget)
        {
            RL.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    private readonly record struct Pending(byte[] Buffer, int Slots);
}
