using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// A loudness meter: every <see cref="UpdateStep"/> seconds, while its source has a clip, the mean
/// absolute value of <see cref="SampleDataLength"/> samples from the source's play position,
/// rising at once and falling smoothly, raised as <see cref="OnLoudnessValueTested"/>.
/// </summary>
public sealed class AudioSourceLoudnessListener : Component
{
    private float[] _samples = [];
    private float _currentUpdateTime;

    public AudioSource? AudioSource { get; set; }

    /// <summary>The object of the source, by path, as a package names it; found at wake.</summary>
    internal string? AudioSourcePath { get; set; }

    public float UpdateStep { get; set; } = 0.05f;

    /// <summary>Samples a reading takes (channels interleaved); fixed once the component wakes.</summary>
    public int SampleDataLength
    {
        get;
        set => field = Math.Clamp(value, 1, 1 << 20);
    } = 1024;

    public float DampingOnFall { get; set; } = 5f;

    public float ClipLoudness { get; private set; }

    public ContentEvent<float> OnLoudnessValueTested { get; } = new();

    protected override void Awake()
    {
        if (AudioSource is null && AudioSourcePath is not null)
        {
            AudioSource = ContentPath.Resolve(SceneObject, AudioSourcePath)?.GetComponent<AudioSource>();
        }

        if (AudioSource is null)
        {
            Log.Error($"{nameof(AudioSourceLoudnessListener)}.Awake: there was no audioSource set.");
        }

        _samples = new float[SampleDataLength];
    }

    protected override void Update()
    {
        if (AudioSource is not { IsDestroyed: false, Clip: { } clip } source)
        {
            return;
        }

        _currentUpdateTime += Time.Delta;
        if (_currentUpdateTime < UpdateStep)
        {
            return;
        }

        _currentUpdateTime = 0f;
        var loudness = Read(clip, source.TimeSamples);
        if (DampingOnFall > 0f && ClipLoudness > loudness)
        {
            loudness = float.Lerp(ClipLoudness, loudness, Math.Clamp(Time.Delta * DampingOnFall, 0f, 1f));
        }

        ClipLoudness = loudness;
        OnLoudnessValueTested.Invoke(SceneObject, loudness);
    }

    // The clip's interleaved samples from the play position's frame on, wrapping round to its
    // start as a looping clip would play them.
    private float Read(SoundClip clip, int frame)
    {
        var all = clip.Samples;
        if (all.Length == 0)
        {
            return 0f;
        }

        var start = (int)((long)Math.Clamp(frame, 0, Math.Max(0, clip.Frames - 1)) * clip.Channels % all.Length);
        var sum = 0f;
        for (var i = 0; i < _samples.Length; i++)
        {
            _samples[i] = all[(start + i) % all.Length];
            sum += MathF.Abs(_samples[i]);
        }

        return sum / _samples.Length;
    }
}
