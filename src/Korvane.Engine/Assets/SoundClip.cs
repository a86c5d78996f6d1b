namespace Korvane.Engine;

/// <summary>
/// A sound held as float PCM samples (nominally −1 to 1), channels interleaved: one sample frame
/// holds one sample per channel.
/// </summary>
public sealed class SoundClip
{
    public const int MaxChannels = 8;
    public const int MaxSampleRate = 384_000;

    private readonly float[] _samples;

    public SoundClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"A sound has 1 to {MaxChannels} channels");
        }

        if (sampleRate < 1 || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"A sample rate is 1 to {MaxSampleRate} Hz");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        }

        Name = name ?? string.Empty;
        _samples = samples.ToArray();
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames.</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetFrames"/> into
    /// <paramref name="destination"/>, wrapping round to the start of the clip at its end (as a
    /// looping read-out for level meters needs). False for an empty clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        if (_samples.Length == 0)
        {
            destination.Clear();
            return false;
        }

        var start = (int)((((long)offsetFrames % Frames) + Frames) % Frames) * Channels;
        var written = 0;
        while (written < destination.Length)
        {
            var count = Math.Min(destination.Length - written, _samples.Length - start);
            _samples.AsSpan(start, count).CopyTo(destination[written..]);
            written += count;
            start = 0;
        }

        return true;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
