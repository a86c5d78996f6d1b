using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvane.Platform.Video;

/// <summary>
/// Decodes the first sound track of a media file into float samples with one ffmpeg process
/// (32-bit float PCM on its standard output), for the engine's audio sources to play. The whole
/// track is held in memory, so its length is capped.
/// </summary>
public static class AudioDecoder
{
    /// <summary>The rate every track is resampled to.</summary>
    public const int SampleRate = 48_000;

    /// <summary>Stereo: mono tracks are spread over both, wider ones mixed down.</summary>
    public const int Channels = 2;

    /// <summary>Seconds of sound kept (5 minutes: about 110 MB of samples); a longer track plays silent after it.</summary>
    public const double MaxSeconds = 300;

    /// <summary>Interleaved stereo samples at <see cref="SampleRate"/>; throws <see cref="MediaException"/> when the track cannot be read.</summary>
    public static float[] Decode(MediaInput input, double maxSeconds = MaxSeconds, double expectedSeconds = 0, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Ffmpeg.Program is not { } program)
        {
            throw new MediaException(Ffmpeg.MissingText);
        }

        var limit = Math.Clamp(maxSeconds, 0.1, MaxSeconds);
        var args = Ffmpeg.CommonArguments();
        args.AddRange(
        [
            "-protocol_whitelist", Ffmpeg.ProtocolWhitelist, "-i", input.FfmpegInput,
            "-map", "0:a:0", "-vn", "-sn", "-dn", "-t", limit.ToString("0.###", CultureInfo.InvariantCulture),
            "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
            "-f", "f32le", "pipe:1",
        ]);
        try
        {
            using var p = Process.Start(Ffmpeg.StartInfo(program, args))!;
            using var _ = cancel.Register(() => Ffmpeg.Kill(p));
            var errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
            // Sized for the length the probe gave, so that a long track is not copied over and over as it grows.
            var expected = Math.Clamp(expectedSeconds, 0, limit) * SampleRate * Channels * sizeof(float);
            var bytes = new MemoryStream((int)Math.Min(expected + 65536, int.MaxValue / 2));
            p.StandardOutput.BaseStream.CopyTo(bytes);
            p.WaitForExit();
            cancel.ThrowIfCancellationRequested();
            if (p.ExitCode != 0)
            {
                var last = errors.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                throw new MediaException($"the sound of {input} could not be decoded{(last is null ? string.Empty : ": " + last)}");
            }

            var usable = (int)(bytes.Length / (sizeof(float) * Channels)) * Channels;
            return MemoryMarshal.Cast<byte, float>(bytes.GetBuffer().AsSpan(0, usable * sizeof(float))).ToArray();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            throw new MediaException("ffmpeg could not be run: " + e.Message, e);
        }
    }
}
