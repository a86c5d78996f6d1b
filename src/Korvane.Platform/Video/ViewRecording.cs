using Korvane.Engine;

namespace Korvane.Platform.Video;

/// <summary>
/// One recording of the view under way: the recording clock (the frame times since it started),
/// which frame slots each drawn frame covers at the video's constant rate, the scene's sound over
/// the same stretch, and the encoder they go to. A host (<see cref="IViewRecorder"/>) calls
/// <see cref="Advance"/> once per frame, fills a buffer with the view when slots are due and hands
/// it in; it finishes the file once the owner asked to stop and the last frame is in.
/// </summary>
public sealed class ViewRecording : IDisposable
{
    private readonly VideoEncoder _encoder;
    private readonly SceneAudioMix? _mix;
    private readonly TaskCompletionSource<string> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private float[] _samples = [];
    private double _seconds;
    private long _slots;
    private long _audioFrames;
    private bool _stopRequested;
    private bool _closed;

    /// <param name="bottomUp">The host reads frames back with their bottom row first.</param>
    public ViewRecording(ViewRecordingOptions options, bool bottomUp)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _mix = options.SceneAudio ? new SceneAudioMix() : null;
        _encoder = VideoEncoder.Start(new VideoEncoderOptions
        {
            Width = options.Width,
            Height = options.Height,
            FrameRate = options.FrameRate,
            OutputPath = options.OutputPath,
            BitRate = options.BitRate,
            KeyFrameInterval = options.KeyFrameInterval,
            BottomUp = bottomUp,
            AudioSampleRate = _mix?.SampleRate ?? 0,
            AudioChannels = _mix?.Channels ?? 0,
            QueueFrames = options.QueueFrames,
        });
    }

    public ViewRecordingOptions Options { get; }

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => _seconds;

    public long FramesWritten => _encoder.FramesWritten;

    /// <summary>Frame slots that had no picture of their own because the encoder was behind.</summary>
    public long FramesDropped => _encoder.FramesDropped;

    /// <summary>Frame slots the clock has passed.</summary>
    public long FrameSlots => _slots;

    public bool HasFailed => _encoder.HasFailed || _finished.Task.IsFaulted;

    public string? Error => _encoder.Error ?? _finished.Task.Exception?.InnerException?.Message;

    /// <summary>The owner asked to stop; the host finishes once the last frame is in.</summary>
    public bool IsStopRequested => _stopRequested;

    /// <summary>The file is finished (or failed) and nothing more is taken.</summary>
    public bool IsClosed => _closed;

    /// <summary>
    /// Moves the clock on by a frame of <paramref name="delta"/> seconds, records the scene's sound
    /// over it, and answers how many frame slots the frame covers: 0 when no picture is due, more
    /// than 1 when the view drew slower than the video's rate. The first frame always covers one.
    /// </summary>
    public int Advance(World world, float delta)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_closed || _stopRequested)
        {
            return 0;
        }

        _seconds += Math.Max(0f, float.IsFinite(delta) ? delta : 0f);
        var due = (long)Math.Ceiling((_seconds * Options.FrameRate) - 1e-3);
        if (_slots == 0)
        {
            due = Math.Max(due, 1);
        }

        var slots = (int)Math.Max(0, due - _slots);
        _slots += slots;
        if (_mix is not null)
        {
            // Whole sample frames up to the clock, so rounding never adds up to drift.
            var target = (long)Math.Round(_seconds * _mix.SampleRate);
            var frames = (int)Math.Max(0, target - _audioFrames);
            _audioFrames += frames;
            var count = frames * _mix.Channels;
            if (_samples.Length < count)
            {
                _samples = new float[count];
            }

            _mix.Mix(world, _samples.AsSpan(0, count));
            _encoder.WriteAudio(_samples.AsSpan(0, count));
        }

        return slots;
    }

    /// <summary>A buffer for the next picture (width × height × 4 bytes), or null when the encoder is behind.</summary>
    public byte[]? RentBuffer() => _closed ? null : _encoder.RentBuffer();

    public void ReturnBuffer(byte[] buffer) => _encoder.ReturnBuffer(buffer);

    /// <summary>The picture for <paramref name="slots"/> frame slots.</summary>
    public void Submit(byte[] buffer, int slots)
    {
        if (_closed)
        {
            ReturnBuffer(buffer);
            return;
        }

        _encoder.Submit(buffer, slots);
    }

    /// <summary>Frame slots with no picture of their own.</summary>
    public void Drop(int slots) => _encoder.Drop(slots);

    /// <summary>
    /// Asks to stop: no frame after this one is taken. The task gives the finished file's path, or
    /// fails (a <see cref="MediaException"/>) with no file left behind.
    /// </summary>
    public Task<string> StopAsync()
    {
        _stopRequested = true;
        return _finished.Task;
    }

    /// <summary>The host's side of a stop: the last frame is in, the file is finished now.</summary>
    public void Complete()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _stopRequested = true;
        _encoder.FinishAsync().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    _finished.TrySetResult(t.Result);
                }
                else
                {
                    _finished.TrySetException(t.Exception?.InnerException ?? new MediaException("the recording could not be finished"));
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>Stops at once and leaves no file.</summary>
    public void Abort(string why = "the recording was stopped")
    {
        _closed = true;
        _stopRequested = true;
        _encoder.Abort();
        _finished.TrySetException(new MediaException(why));
    }

    public void Dispose()
    {
        if (!_closed)
        {
            Abort();
        }

        if (_finished.Task.IsCompleted)
        {
            _encoder.Dispose();
        }
    }
}
