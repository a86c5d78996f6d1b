using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Korvane.Platform.Video;

/// <summary>
/// Decodes the picture of one video with an ffmpeg process: raw RGBA frames at a constant rate on
/// its standard output, read by a thread of its own into a short queue that the main thread takes
/// from. A full queue holds ffmpeg back through the pipe, so memory stays at a few frames whatever
/// the video's length. Seeking starts a new process at the time asked; looping starts one at the
/// beginning as soon as a pass ends, so that the queue bridges the start.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the picture.</summary>
    public const int QueueLength = 4;

    /// <summary>How much earlier than its stated length a pass may end before the file counts as cut short.</summary>
    public const double TruncationTolerance = 0.5;

    private readonly MediaInput _input;
    private readonly MediaInfo _info;
    private readonly int _frameBytes;
    private readonly ConcurrentQueue<byte[]> _pool = new();
    private BlockingCollection<VideoFrame> _frames = new(QueueLength);
    private CancellationTokenSource? _cancel;
    private Thread? _reader;
    private Process? _process;
    private int _generation;
    private volatile bool _loop;
    private volatile bool _ended;
    private volatile string? _error;
    private double _passLength;
    private long _decoded;

    // A frame taken from the queue before it was due waits here, first in line.
    private VideoFrame? _pending;

    /// <param name="maxSide">The longest side frames are decoded at; larger videos are scaled down to it.</param>
    public VideoDecoder(MediaInput input, MediaInfo info, int maxSide = 1920)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(info);
        if (!info.HasVideo)
        {
            throw new ArgumentException("The media has no video stream", nameof(info));
        }

        _input = input;
        _info = info;
        var side = Math.Max(info.Width, info.Height);
        var scale = side > maxSide ? (double)maxSide / side : 1.0;
        Width = Math.Max(2, (int)Math.Round(info.Width * scale / 2) * 2);
        Height = Math.Max(2, (int)Math.Round(info.Height * scale / 2) * 2);
        if (scale == 1.0)
        {
            Width = info.Width;
            Height = info.Height;
        }

        FrameRate = Math.Min(info.FrameRate, 120);
        _frameBytes = Width * Height * 4;
        _passLength = info.VideoDuration > 0 ? info.VideoDuration : info.Duration;
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    /// <summary>Seconds one pass of the video lasts: its stated length until a pass has ended, then what was decoded.</summary>
    public double PassLength => Volatile.Read(ref _passLength);

    /// <summary>Whether a pass that ends starts the video again.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The last pass has been decoded and every frame of it taken (only without looping).</summary>
    public bool IsEnded => _ended && _pending is null && _frames.Count == 0;

    /// <summary>Why decoding failed (a broken or truncated file, a server that went away), or null.</summary>
    public string? Error => _error;

    public bool IsRunning => _reader is not null;

    /// <summary>Frames decoded since this decoder was made.</summary>
    public long FramesDecoded => Interlocked.Read(ref _decoded);

    /// <summary>Starts decoding at <paramref name="fromSeconds"/>, after stopping any decoding under way.</summary>
    public void Start(double fromSeconds, bool loop)
    {
        Stop();
        if (Ffmpeg.Program is null)
        {
            _error = Ffmpeg.MissingText;
            return;
        }

        _loop = loop;
        _ended = false;
        _error = null;
        _frames.Dispose();
        _frames = new BlockingCollection<VideoFrame>(QueueLength);
        _cancel = new CancellationTokenSource();
        var generation = ++_generation;
        var from = double.IsFinite(fromSeconds) ? Math.Clamp(fromSeconds, 0, Math.Max(0, PassLength - (1 / FrameRate))) : 0;
        var frames = _frames;
        var token = _cancel.Token;
        _reader = new Thread(() => Read(from, generation, frames, token)) { IsBackground = true, Name = "Video decoder" };
        _reader.Start();
    }

    /// <summary>
    /// The newest frame due by (<paramref name="pass"/>, <paramref name="time"/>), or null when none
    /// is due yet. Frames it passes over go back to be reused; give the one it answers back with
    /// <see cref="Recycle"/> once its pixels have been copied.
    /// </summary>
    public VideoFrame? TakeDue(int pass, double time)
    {
        VideoFrame? latest = null;
        while (true)
        {
            var next = _pending;
            if (next is not null)
            {
                _pending = null;
            }
            else if (!_frames.TryTake(out next))
            {
                break;
            }

            if (next.Generation != _generation)
            {
                Recycle(next);
                continue;
            }

            if (next.Pass > pass || (next.Pass == pass && next.Time > time + 1e-6))
            {
                // Not due yet: it stays first in line.
                _pending = next;
                break;
            }

            if (latest is not null)
            {
                Recycle(latest);
            }

            latest = next;
        }

        return latest;
    }

    /// <summary>The frame that is next to show without taking it (it stays first in line), or null.</summary>
    public VideoFrame? Peek()
    {
        if (_pending is null && _frames.TryTake(out var next))
        {
            _pending = next;
        }

        return _pending is { } p && p.Generation == _generation ? p : null;
    }

    public void Recycle(VideoFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Pixels.Length == _frameBytes && _pool.Count < QueueLength + 2)
        {
            _pool.Enqueue(frame.Pixels);
        }
    }

    public void Stop()
    {
        _pending = null;
        if (_reader is null)
        {
            return;
        }

        _cancel?.Cancel();
        Ffmpeg.Kill(Volatile.Read(ref _process));
        _reader.Join(TimeSpan.FromSeconds(5));
        _reader = null;
        _cancel?.Dispose();
        _cancel = null;
        while (_frames.TryTake(out var f))
        {
            Recycle(f);
        }
    }

    public void Dispose()
    {
        Stop();
        _frames.Dispose();
    }

    private void Read(double from, int generation, BlockingCollection<VideoFrame> frames, CancellationToken token)
    {
        var pass = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var (count, failure) = ReadPass(from, pass, generation, frames, token);
                if (token.IsCancellationRequested)
                {
                    return;
                }

                if (failure is not null)
                {
                    _error = failure;
                    return;
                }

                var end = from + (count / FrameRate);
                var stated = _info.VideoDuration > 0 ? _info.VideoDuration : _info.Duration;
                if (stated > 0 && end < stated - Math.Max(TruncationTolerance, 2 / FrameRate))
                {
                    _error = string.Create(CultureInfo.InvariantCulture, $"{_input} ends at {end:0.##} s of its {stated:0.##} s: the file is cut short");
                    return;
                }

                if (count == 0)
                {
                    _error = $"{_input} holds no picture";
                    return;
                }

                if (from == 0)
                {
                    Volatile.Write(ref _passLength, end);
                }

                if (!_loop)
                {
                    return;
                }

                pass++;
                from = 0;
            }
        }
        finally
        {
            _ended = true;
            frames.CompleteAdding();
        }
    }

    private (int Count, string? Failure) ReadPass(double from, int pass, int generation, BlockingCollection<VideoFrame> frames, CancellationToken token)
    {
        var args = Ffmpeg.CommonArguments();
        args.AddRange(["-protocol_whitelist", Ffmpeg.ProtocolWhitelist]);
        if (from > 0)
        {
            args.AddRange(["-ss", from.ToString("0.###", CultureInfo.InvariantCulture)]);
        }

        var filter = "fps=" + FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        if (Width != _info.Width || Height != _info.Height)
        {
            filter += string.Create(CultureInfo.InvariantCulture, $",scale={Width}:{Height}:flags=bilinear");
        }

        args.AddRange(["-i", _input.FfmpegInput, "-map", "0:v:0", "-an", "-sn", "-dn", "-vf", filter, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        Process process;
        try
        {
            process = Process.Start(Ffmpeg.StartInfo(Ffmpeg.Program!, args))!;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return (0, "ffmpeg could not be started: " + e.Message);
        }

        using (process)
        {
            Volatile.Write(ref _process, process);
            var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
            var stream = process.StandardOutput.BaseStream;
            var count = 0;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    if (!_pool.TryDequeue(out var buffer))
                    {
                        buffer = new byte[_frameBytes];
                    }

                    var read = stream.ReadAtLeast(buffer, _frameBytes, throwOnEndOfStream: false);
                    if (read < _frameBytes)
                    {
                        _pool.Enqueue(buffer);
                        break;
                    }

                    var frame = new VideoFrame(buffer) { Time = from + (count / FrameRate), Pass = pass, Generation = generation };
                    count++;
                    Interlocked.Increment(ref _decoded);
                    frames.Add(frame, token);
                }
            }
            catch (OperationCanceledException)
            {
                return (count, null);
            }
            catch (IOException e)
            {
                if (!token.IsCancellationRequested)
                {
                    return (count, "the video could not be read: " + e.Message);
                }
            }
            finally
            {
                if (token.IsCancellationRequested)
                {
                    Ffmpeg.Kill(process);
                }
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                Ffmpeg.Kill(process);
            }

            process.WaitForExit();
            Volatile.Write(ref _process, null);
            if (token.IsCancellationRequested)
            {
                return (count, null);
            }

            var text = errors.GetAwaiter().GetResult().Trim();
            if (process.ExitCode != 0)
            {
                var last = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                return (count, $"{_input} could not be decoded{(last is null ? string.Empty : ": " + last)}");
            }

            return (count, null);
        }
    }
}
