using Korvane.Engine;

namespace Korvane.Platform.Video;

/// <summary>
/// The scene's sound as the speakers play it, worked out from the audio sources themselves: each
/// playing source's clip over the stretch its position moved through in the last frame, at its
/// volume (nothing when muted), summed and clipped. It needs no sound device, so a recording has
/// the application's sound in a window without one too, and in step with its pictures.
/// </summary>
public sealed class SceneAudioMix
{
    private readonly Dictionary<AudioSource, double> _last = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];

    public SceneAudioMix(int sampleRate = AudioDecoder.SampleRate, int channels = AudioDecoder.Channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, a whole number of sample frames) with what the
    /// world's sources played over the frame that has just been ticked (<see cref="Time.Delta"/>).
    /// </summary>
    public void Mix(World world, Span<float> output)
    {
        ArgumentNullException.ThrowIfNull(world);
        output.Clear();
        var frames = output.Length / Channels;
        _seen.Clear();
        if (frames > 0)
        {
            foreach (var source in world.FindAll<AudioSource>())
            {
                if (source.IsPlaying && source.Clip is { Frames: > 0 } clip)
                {
                    _seen.Add(source);
                    Add(source, clip, world.Time.Delta, output[..(frames * Channels)], frames);
                }
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }

        _gone.Clear();
        foreach (var source in _last.Keys)
        {
            if (!_seen.Contains(source))
            {
                _gone.Add(source);
            }
        }

        foreach (var source in _gone)
        {
            _last.Remove(source);
        }
    }

    /// <summary>Forgets where every source was, as after a pause of the recording.</summary>
    public void Reset() => _last.Clear();

    private void Add(AudioSource source, SoundClip clip, float delta, Span<float> output, int frames)
    {
        var length = clip.Frames;
        var end = (double)source.Time * clip.SampleRate;
        var expected = delta * (double)source.Pitch * clip.SampleRate;

        // Where the source was a frame ago; a seek or a new clip since then starts it afresh.
        var start = end - expected;
        if (_last.TryGetValue(source, out var before))
        {
            var moved = end - before;
            if (source.Loop && moved < 0 && expected > 0)
            {
                moved += length;
            }

            if (Math.Abs(moved - expected) <= Math.Max(2.0, Math.Abs(expected) * 0.25))
            {
                start = end - moved;
            }
        }

        _last[source] = end;
        var gain = source.Mute ? 0f : source.Volume;
        if (gain <= 0f)
        {
            return;
        }

        var samples = clip.Samples;
        var channels = clip.Channels;
        var step = (end - start) / frames;
        for (var i = 0; i < frames; i++)
        {
            var at = start + (step * (i + 0.5));
            var index = (long)Math.Floor(at);
            var t = (float)(at - index);
            for (var c = 0; c < Channels; c++)
            {
                var from = Math.Min(c, channels - 1);
                var a = Sample(samples, channels, length, index, from, source.Loop);
                var b = Sample(samples, channels, length, index + 1, from, source.Loop);
                output[(i * Channels) + c] += (a + ((b - a) * t)) * gain;
            }
        }
    }

    private static float Sample(ReadOnlySpan<float> samples, int channels, int length, long frame, int channel, bool loop)
    {
        if (frame < 0 || frame >= length)
        {
            if (!loop)
            {
                return 0f;
            }

            frame = ((frame % length) + length) % length;
        }

        var v = samples[(int)((frame * channels) + channel)];
        return float.IsFinite(v) ? v : 0f;
    }
}
