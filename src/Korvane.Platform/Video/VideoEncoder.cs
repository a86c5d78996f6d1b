using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvane.Platform.Video;

/// <summary>
/// Writes a video with ffmpeg while it is being made: raw RGBA frames go down the encoder's
/// standard input from a thread of its own, taken from a fixed set of buffers. When every buffer
/// is waiting for the encoder the frame is dropped and counted, and the last picture stands in for
/// it, so the video keeps its length and memory never grows. Sound arrives as float samples and
/// waits in a file beside the video; finishing muxes the two. Nothing appears at the output path
/// until the whole file is written: a failure or an abort leaves no file behind.
/// </summary>
public sealed class VideoEncoder : IDisposable
{
    private readonly VideoEncoderOptions _options;
    private readonly Process _process;
    private readonly Thread _writer;
    private readonly BlockingCollection<Item> _items;
    private readonly ConcurrentQueue<byte[]> _pool = new();
    private readonly string _videoPath;
    private readonly string _audioPath;
    private readonly string _finalTemporary;
    private readonly FileStream? _audio;
    private readonly Task<string> _errors;
    private int _buffers;
    private int _debt;
    private long _written;
    private long _dropped;
    private long _submitted;
    private volatile string? _error;
    private volatile bool _finishing;
    private bool _done;
    private bool _aborted;

    private VideoEncoder(VideoEncoderOptions options, Process process, string videoPath, string audioPath, string finalTemporary, FileStream? audio)
    {
        _options = options;
        _process = process;
        _videoPath = videoPath;
        _audioPath = audioPath;
        _finalTemporary = finalTemporary;
        _audio = audio;
        FrameBytes = options.Width * options.Height * 4;
        _items = new BlockingCollection<Item>(Math.Max(1, options.QueueFrames));
        _errors = process.StandardError.ReadToEndAsync();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            if (!_finishing)
            {
                Fail("ffmpeg ended before the recording was finished");
            }
        };
        _writer = new Thread(Write) { IsBackground = true, Name = "Video encoder" };
        _writer.Start();
    }

    public VideoEncoderOptions Options => _options;

    /// <summary>Bytes of one frame: width × height × 4.</summary>
    public int FrameBytes { get; }

    /// <summary>Frame slots written to the encoder, repeats included.</summary>
    public long FramesWritten => Interlocked.Read(ref _written);

    /// <summary>Frame slots for which no buffer was free, filled with the picture before them.</summary>
    public long FramesDropped => Interlocked.Read(ref _dropped);

    /// <summary>Frame slots handed in, fresh or dropped.</summary>
    public long FrameSlots => Interlocked.Read(ref _submitted);

    public bool HasFailed => _error is not null;

    /// <summary>Why the encoder failed, or null.</summary>
    public string? Error => _error;

    /// <summary>Starts ffmpeg for the options; throws <see cref="MediaException"/> when it cannot run.</summary>
    public static VideoEncoder Start(VideoEncoderOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Ffmpeg.Program is not { } program)
        {
            throw new MediaException(Ffmpeg.MissingText);
        }

        if (options.Width < 2 || options.Height < 2 || options.Width % 2 != 0 || options.Height % 2 != 0 || options.Width > 8192 || options.Height > 8192)
        {
            throw new MediaException($"a video of {options.Width}x{options.Height} cannot be written: the sides must be even, 2 to 8192");
        }

        if (!(options.FrameRate is > 0 and <= 240))
        {
            throw new MediaException($"a video at {options.FrameRate} frames per second cannot be written");
        }

        var output = Path.GetFullPath(options.OutputPath);
        var folder = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(folder);
        var stem = "." + Path.GetFileNameWithoutExtension(output) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var finalTemporary = Path.Combine(folder, stem + ".tmp.mp4");
        var videoPath = options.HasAudio ? Path.Combine(folder, stem + ".video.mp4") : finalTemporary;
        var audioPath = Path.Combine(folder, stem + ".audio.f32");

        var fps = options.FrameRate.ToString("0.######", CultureInfo.InvariantCulture);
        var encoder = options.Encoder ?? Ffmpeg.VideoEncoder;
        var args = Ffmpeg.CommonArguments();
        args.AddRange(
        [
            "-y", "-f", "rawvideo", "-pix_fmt", "rgba",
            "-video_size", string.Create(CultureInfo.InvariantCulture, $"{options.Width}x{options.Height}"),
            "-framerate", fps, "-i", "pipe:0",
        ]);
        if (options.BottomUp)
        {
            args.AddRange(["-vf", "vflip"]);
        }

        var rate = options.BitRate.ToString(CultureInfo.InvariantCulture);
        args.AddRange(["-c:v", encoder]);
        if (encoder == "libx264")
        {
            // Fast enough to keep up at 720p30 on a busy machine; the bit rate is fixed anyway.
            args.AddRange(["-preset", "superfast"]);
        }

        args.AddRange(
        [
            "-pix_fmt", "yuv420p", "-b:v", rate, "-maxrate", rate,
            "-bufsize", (options.BitRate * 2L).ToString(CultureInfo.InvariantCulture),
            "-g", Math.Max(1, (int)Math.Round(options.FrameRate * options.KeyFrameInterval)).ToString(CultureInfo.InvariantCulture),
            "-r", fps, "-an", "-movflags", "+faststart", "-f", "mp4", "file:" + videoPath,
        ]);

        Process process;
        try
        {
            process = Process.Start(Ffmpeg.StartInfo(program, args, input: true, output: false))!;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            throw new MediaException("ffmpeg could not be started: " + e.Message, e);
        }

        FileStream? audio = null;
        if (options.HasAudio)
        {
            try
            {
                audio = new FileStream(audioPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Ffmpeg.Kill(process);
                process.Dispose();
                Delete(videoPath);
                throw new MediaException("the sound of the recording cannot be written: " + e.Message, e);
            }
        }

        return new VideoEncoder(options with { OutputPath = output }, process, videoPath, audioPath, finalTemporary, audio);
    }

    /// <summary>A buffer of <see cref="FrameBytes"/> to fill with the next frame, or null when all are waiting for the encoder.</summary>
    public byte[]? RentBuffer()
    {
        // A full queue means the encoder is behind: the next picture is dropped before it is even read back.
        if (_items.Count >= _items.BoundedCapacity)
        {
            return null;
        }

        if (_pool.TryDequeue(out var buffer))
        {
            return buffer;
        }

        // The encoder's queue, the frame it writes and the one it keeps for repeats.
        if (_buffers < _options.QueueFrames + 2)
        {
            _buffers++;
            return new byte[FrameBytes];
        }

        return null;
    }

    /// <summary>Gives back a rented buffer that was not submitted.</summary>
    public void ReturnBuffer(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _pool.Enqueue(buffer);
    }

    /// <summary>Hands in a filled buffer for the next <paramref name="slots"/> frame slots (more than one when the view drew slower than the video's rate).</summary>
    public void Submit(byte[] buffer, int slots = 1)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (slots < 1 || _done)
        {
            ReturnBuffer(buffer);
            return;
        }

        Interlocked.Add(ref _submitted, slots);
        if (HasFailed || !_items.TryAdd(new Item(buffer, slots, _debt)))
        {
            // A full queue means the encoder is behind: the picture is dropped like one with no buffer.
            ReturnBuffer(buffer);
            Interlocked.Add(ref _dropped, slots);
            _debt += slots;
            return;
        }

        _debt = 0;
    }

    /// <summary>Frame slots without a picture of their own (no buffer was free): the last picture stands in for them.</summary>
    public void Drop(int slots = 1)
    {
        if (slots < 1 || _done)
        {
            return;
        }

        Interlocked.Add(ref _submitted, slots);
        Interlocked.Add(ref _dropped, slots);
        _debt += slots;
    }

    /// <summary>Appends interleaved samples to the sound track (ignored without one).</summary>
    public void WriteAudio(ReadOnlySpan<float> samples)
    {
        if (_audio is null || _done || HasFailed)
        {
            return;
        }

        try
        {
            _audio.Write(MemoryMarshal.AsBytes(samples));
        }
        catch (IOException e)
        {
            Fail("the sound of the recording could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// Ends the recording: the encoder writes out what it has, the sound is muxed in and the file
    /// is renamed into place. The task gives its path, or fails with a <see cref="MediaException"/>
    /// after every partial file is gone.
    /// </summary>
    public Task<string> FinishAsync(TimeSpan? timeout = null)
    {
        if (_done)
        {
            return Task.FromException<string>(new InvalidOperationException("The recording was already finished or aborted"));
        }

        _done = true;
        var debt = _debt;
        _debt = 0;
        return Task.Run(() => Finish(debt, timeout ?? TimeSpan.FromSeconds(120)));
    }

    /// <summary>Stops at once and removes everything written.</summary>
    public void Abort()
    {
        if (_aborted)
        {
            return;
        }

        _aborted = true;
        _done = true;
        _finishing = true;
        _items.CompleteAdding();
        Ffmpeg.Kill(_process);
        _writer.Join(TimeSpan.FromSeconds(10));
        _audio?.Dispose();
        Cleanup();
    }

    public void Dispose()
    {
        if (!_finishing)
        {
            Abort();
        }

        _process.Dispose();
        _items.Dispose();
        _audio?.Dispose();
    }

    private string Finish(int debt, TimeSpan timeout)
    {
        try
        {
            if (debt > 0)
            {
                _items.Add(new Item(null, 0, debt));
            }

            _finishing = true;
            _items.CompleteAdding();
            _writer.Join();
            _audio?.Dispose();
            if (HasFailed)
            {
                throw new MediaException(_error!);
            }

            if (!_process.WaitForExit(timeout))
            {
                Ffmpeg.Kill(_process);
                throw new MediaException($"the encoder did not finish within {timeout.TotalSeconds:0} s");
            }

            _process.WaitForExit();
            if (_process.ExitCode != 0 || !File.Exists(_videoPath) || new FileInfo(_videoPath).Length == 0)
            {
                throw new MediaException("the encoder failed" + Tail(_errors));
            }

            if (_options.HasAudio)
            {
                Mux(timeout);
            }

            File.Move(_finalTemporary, _options.OutputPath, overwrite: true);
            Cleanup();
            return _options.OutputPath;
        }
        catch (Exception e) when (e is not MediaException)
        {
            Cleanup();
            throw new MediaException("the recording could not be finished: " + e.Message, e);
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    /// <summary>The video stream copied as it is, the sound encoded to AAC beside it.</summary>
    private void Mux(TimeSpan timeout)
    {
        var args = Ffmpeg.CommonArguments();
        args.AddRange(
        [
            "-y", "-i", "file:" + _videoPath,
            "-f", "f32le", "-ar", _options.AudioSampleRate.ToString(CultureInfo.InvariantCulture),
            "-ac", _options.AudioChannels.ToString(CultureInfo.InvariantCulture), "-i", "file:" + _audioPath,
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k",
            "-movflags", "+faststart", "-f", "mp4", "file:" + _finalTemporary,
        ]);
        using var mux = Process.Start(Ffmpeg.StartInfo(Ffmpeg.Program!, args, output: false))!;
        var errors = mux.StandardError.ReadToEndAsync();
        if (!mux.WaitForExit(timeout))
        {
            Ffmpeg.Kill(mux);
            throw new MediaException("the sound could not be added in time");
        }

        mux.WaitForExit();
        if (mux.ExitCode != 0)
        {
            throw new MediaException("the sound could not be added" + Tail(errors));
        }
    }

    private void Write()
    {
        var input = _process.StandardInput.BaseStream;
        byte[]? last = null;
        try
        {
            foreach (var item in _items.GetConsumingEnumerable())
            {
                if (HasFailed)
                {
                    if (item.Buffer is not null)
                    {
                        _pool.Enqueue(item.Buffer);
                    }

                    continue;
                }

                // Slots dropped before this frame show the frame before them (black before the first).
                if (item.RepeatBefore > 0)
                {
                    last ??= new byte[FrameBytes];
                    for (var i = 0; i < item.RepeatBefore; i++)
                    {
                        input.Write(last);
                    }

                    Interlocked.Add(ref _written, item.RepeatBefore);
                }

                if (item.Buffer is null)
                {
                    continue;
                }

                for (var i = 0; i < item.Slots; i++)
                {
                    input.Write(item.Buffer);
                }

                Interlocked.Add(ref _written, item.Slots);
                if (last is not null && last.Length == FrameBytes)
                {
                    _pool.Enqueue(last);
                }

                last = item.Buffer;
            }

            input.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail("the encoder stopped taking frames: " + e.Message);
            foreach (var item in _items.GetConsumingEnumerable())
            {
                if (item.Buffer is not null)
                {
                    _pool.Enqueue(item.Buffer);
                }
            }
        }
    }

    private void Fail(string why) => _error ??= why;

    private void Cleanup()
    {
        Delete(_videoPath);
        Delete(_audioPath);
        Delete(_finalTemporary);
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Tail(Task<string> errors)
    {
        var text = errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : string.Empty;
        var last = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return last is null ? string.Empty : ": " + last;
    }

    /// <summary>A picture for <see cref="Slots"/> frame slots, after the last picture repeated for <see cref="RepeatBefore"/> dropped ones.</summary>
    private readonly record struct Item(byte[]? Buffer, int Slots, int RepeatBefore);
}
