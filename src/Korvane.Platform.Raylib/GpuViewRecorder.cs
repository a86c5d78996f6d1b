using System.Diagnostics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Platform.Video;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Records the window's view for the platform's <see cref="ViewRecording"/>. At the start of each
/// frame it moves the recording's clock on by the last frame's time; when a frame slot is due, the
/// frame's own drawing gives it the picture: the renderer draws what the recording shows, this
/// copies the back buffer into a target of the video's size, and the renderer draws what the
/// recording leaves out (its hidden tag) over it. Where that cannot be (the recording leaves out a
/// camera, or something in the scene itself), it draws the view again into its target. The pixels
/// come back through pixel-pack buffers, read in one frame and copied out in the next, so neither
/// the GPU nor the frame waits; the encoder takes them on its own thread. When the encoder is
/// behind, nothing is drawn or read and the slots count as dropped.
/// </summary>
public sealed class GpuViewRecorder : IWindowExtension, IViewRecorder, IRecordingTap
{
    private const int Slots = 2;

    private readonly WindowHost _host;
    private readonly List<Camera> _cameras = [];
    private readonly List<double> _workTimes = [];
    private readonly Queue<Pending> _pending = new();
    private ViewRecording? _active;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private GlPixelReader? _reader;
    private Pending? _wanted;
    private int _slot;
    private bool _first;
    private bool _disposed;
    private long _takeTicks;
    private int _shared;
    private int _redrawn;

    public GpuViewRecorder(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public bool CanRecord => !_disposed;

    /// <summary>The recording under way, if any.</summary>
    public ViewRecording? Active => _active;

    /// <summary>Milliseconds each frame of the last recording spent on it: copying or drawing, reading back, handing over.</summary>
    public IReadOnlyList<double> WorkTimes => _workTimes;

    /// <summary>Whether the pixels come back through pixel-pack buffers (else with a read that waits for the GPU).</summary>
    public bool ReadsAsynchronously => _reader is not null;

    bool IRecordingTap.WantsFrame => _wanted is not null && _reader is not null;

    string? IRecordingTap.HiddenTag => _active?.Options.HiddenTag;

    bool IRecordingTap.Interface => _active?.Options.Interface ?? true;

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
        _shared = 0;
        _redrawn = 0;
        _host.Renderer.RecordingTap = this;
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

        // What was read back during the last frame is there by now.
        var ready = _pending.Count;

        // A frame wanted last frame that its drawing could not give: the view drawn again (as that
        // frame left it), read back now and copied out with the next frame.
        if (_wanted is { } missed)
        {
            _wanted = null;
            Draw(world, recording);
            Read(missed);
            _redrawn++;
        }

        for (var i = 0; i < ready || (recording.IsStopRequested && _pending.Count > 0); i++)
        {
            Collect(recording, _pending.Dequeue());
        }

        if (recording.IsStopRequested)
        {
            recording.Complete();
            Report(recording);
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
                var wanted = new Pending(buffer, slots, 0);
                if (_reader is null)
                {
                    // No pixel-pack buffers: the view drawn again and read back at once.
                    Draw(world, recording);
                    ReadNow(buffer);
                    recording.Submit(buffer, slots);
                    _redrawn++;
                }
                else
                {
                    _wanted = wanted;
                }
            }
            else
            {
                recording.Drop(slots);
            }
        }

        var ticks = (Stopwatch.GetTimestamp() - start) + _takeTicks;
        _takeTicks = 0;
        _workTimes.Add(ticks * 1000.0 / Stopwatch.Frequency);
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

    bool IRecordingTap.Records(Camera camera) => _active?.Options.Cameras?.Invoke(camera) ?? true;

    void IRecordingTap.Take(int width, int height)
    {
        if (_wanted is not { } wanted || _active is not { } recording || _reader is null)
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        _wanted = null;
        Rlgl.DrawRenderBatchActive();
        _reader.BlitFromScreen(width, height, _target.Id, _target.Texture.Width, _target.Texture.Height);
        Read(wanted);
        _shared++;
        _takeTicks += Stopwatch.GetTimestamp() - start;
    }

    private void Read(Pending wanted)
    {
        var slot = _slot;
        _slot = (_slot + 1) % Slots;
        _reader!.Start(_target.Id, _target.Texture.Width, _target.Texture.Height, slot);
        _pending.Enqueue(wanted with { Slot = slot });
    }

    /// <summary>What the recording added to the frames it covered.</summary>
    private void Report(ViewRecording recording)
    {
        if (_workTimes.Count == 0)
        {
            return;
        }

        var sorted = _workTimes.Order().ToArray();
        Log.Info(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"[GpuViewRecorder] {recording.FrameSlots} frame slots ({recording.FramesDropped} dropped) over {sorted.Length} frames, {_shared} taken from the screen's drawing and {_redrawn} drawn again, {(ReadsAsynchronously ? "read back a frame later" : "read back at once")}: median {sorted[sorted.Length / 2]:0.00} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.00} ms, max {sorted[^1]:0.00} ms of work a frame"));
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

    private void Collect(ViewRecording recording, Pending pending)
    {
        if (_reader is not null && _reader.Collect(pending.Slot, pending.Buffer))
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
        if (ReferenceEquals(_host.Renderer.RecordingTap, this))
        {
            _host.Renderer.RecordingTap = null;
        }

        _pending.Clear();
        _wanted = null;
        _reader?.Dispose();
        _reader = null;
        if (_hasTarget)
        {
            RL.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    private readonly record struct Pending(byte[] Buffer, int Slots, int Slot);
}
