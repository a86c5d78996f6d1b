using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Platform.Video;

namespace Korvane.Benchmarks.Media;

/// <summary>
/// A 1280 × 720, 30 fps clip through the video layer, headless: the decoder's throughput (one
/// frame taken from its queue, the ffmpeg process and its pipe feeding it as fast as they can)
/// and the main thread's copy of a frame into the video's picture.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private VideoDecoder _decoder = null!;
    private Texture2D _texture = null!;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        var clip = BenchClips.Make(1280, 720, 30, 20);
        var input = MediaInput.Parse(clip, null, out _)!;
        var info = MediaProbe.Probe(input);
        _decoder = new VideoDecoder(input, info);
        _decoder.Start(0, loop: true);
        _texture = new Texture2D(_decoder.Width, _decoder.Height, "Video");
        _frame = new byte[_decoder.Width * _decoder.Height * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => _decoder.Dispose();

    /// <summary>The next frame as soon as the decoder has it (wall time per frame decoded and piped).</summary>
    [Benchmark]
    public double DecodeFrame()
    {
        VideoFrame? next;
        while ((next = _decoder.Peek()) is null)
        {
            if (_decoder.Error is { } error)
            {
                throw new InvalidOperationException(error);
            }

            Thread.SpinWait(20);
        }

        var frame = _decoder.TakeDue(next.Pass, next.Time)!;
        var time = frame.Time;
        _decoder.Recycle(frame);
        return time;
    }

    /// <summary>What the player does on the main thread with a frame: its pixels copied into the video's picture.</summary>
    [Benchmark]
    public int CopyIntoPicture()
    {
        _texture.SetPixels(_frame);
        return _texture.Version;
    }
}
