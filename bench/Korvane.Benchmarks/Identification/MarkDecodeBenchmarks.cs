using BenchmarkDotNet.Attributes;
using Korvane.Benchmarks.Tracking;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Benchmarks.Identification;

/// <summary>
/// A frame of colour-mark reading on the CPU at 1280 × 720 with two marked pages in view: the
/// frame and its camera picture alone, and the same with one reading of each page's mark (every
/// cell's colour looked up in the picture, balanced and matched) and, as every quarter second,
/// the white balance of both calibrated.
/// </summary>
[MemoryDiagnoser]
public class MarkDecodeBenchmarks
{
    private MarkRoom _room = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _room = new MarkRoom();
        for (var i = 0; i < 2; i++)
        {
            WhiteBalancer.CalibrateBalancer(_room.Targets[i]);
            var read = _room.Decoder.DecodeString(_room.Targets[i], _room.Sequence);
            if (read != MarkRoom.Values[i])
            {
                throw new InvalidOperationException($"page {i} reads '{read}', not {MarkRoom.Values[i]}");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark(Baseline = true)]
    public Texture2D? FrameAndPicture()
    {
        Next();
        return _room.Feed.GetCameraPicture(readable: true);
    }

    [Benchmark]
    public int FrameAndTwoReadings()
    {
        Next();
        var length = 0;
        foreach (var target in _room.Targets)
        {
            length += _room.Decoder.DecodeString(target, _room.Sequence)?.Length ?? 0;
        }

        return length;
    }

    [Benchmark]
    public int FrameTwoReadingsAndCalibrations()
    {
        Next();
        var length = 0;
        foreach (var target in _room.Targets)
        {
            WhiteBalancer.CalibrateBalancer(target);
            length += _room.Decoder.DecodeString(target, _room.Sequence)?.Length ?? 0;
        }

        return length;
    }

    /// <summary>Only the decoder's share of a frame: both readings in a picture already drawn.</summary>
    [Benchmark]
    public int TwoReadingsInADrawnPicture()
    {
        var length = 0;
        foreach (var target in _room.Targets)
        {
            length += _room.Decoder.DecodeString(target, _room.Sequence)?.Length ?? 0;
        }

        return length;
    }

    /// <summary>Both white balances calibrated in a picture already drawn.</summary>
    [Benchmark]
    public void TwoCalibrationsInADrawnPicture()
    {
        foreach (var target in _room.Targets)
        {
            WhiteBalancer.CalibrateBalancer(target);
        }
    }

    private void Next()
    {
        BenchRoom.Nudge(_room.Backend, ++_frame);
        _room.World.Tick(1f / 60f);
    }
}
