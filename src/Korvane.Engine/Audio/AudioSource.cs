namespace Korvane.Engine;

/// <summary>
/// Plays a <see cref="SoundClip"/>. The playback position is kept here and advances every frame by
/// the frame time × pitch, with or without a sound device, so that the scene behaves the same
/// headless; the host follows along and re-syncs its real voice whenever <see cref="Version"/> changes.
/// </summary>
public sealed class AudioSource : Component
{
    private SoundClip? clip;
    private double position;
    private bool playing;
    private bool paused;
    private bool awakePlayDone;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            // A new clip starts from its beginning and waits for Play.
            clip = value;
            playing = false;
            paused = false;
            position = 0d;
            Touch();
        }
    }

    /// <summary>0–1.</summary>
    public float Volume
    {
        get => volume;
        set => Change(ref volume, float.IsNaN(value) ? volume : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Playback rate: 1 as recorded, 2 twice as fast and an octave up; negative plays backwards. Kept within ±3.</summary>
    public float Pitch
    {
        get => pitch;
        set => Change(ref pitch, float.IsNaN(value) ? pitch : Math.Clamp(value, -3f, 3f));
    }

    public bool Loop
    {
        get => loop;
        set => Change(ref loop, value);
    }

    /// <summary>Silences the output; playback goes on.</summary>
    public bool Mute
    {
        get => mute;
        set => Change(ref mute, value);
    }

    /// <summary>Starts playing when the source is enabled for the first time.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Playback position in seconds; setting it clamps into the clip (0 without one).</summary>
    public new float Time
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is not null && !float.IsNaN(value))
            {
                Seek(value * (double)clip.SampleRate);
            }
        }
    }

    /// <summary>Playback position in sample frames; setting it clamps into the clip.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            if (clip is not null)
            {
                Seek(value);
            }
        }
    }

    /// <summary>Grows on every change the host must follow: play, pause, stop, seek, clip, volume, pitch, loop, mute.</summary>
    public int Version { get; private set; }

    /// <summary>Raised when a clip that does not loop plays to its end.</summary>
    public Event Finished { get; } = new();

    /// <summary>
    /// Plays the clip: a paused source resumes, a playing one starts again from the beginning and a
    /// stopped one starts from its position (the beginning unless it was set).
    /// </summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"[AudioSource] {SceneObject.Name}: Play without a clip");
            return;
        }

        if (playing && !paused)
        {
            position = 0d;
        }

        playing = true;
        paused = false;
        Touch();
    }

    public void Pause()
    {
        if (playing && !paused)
        {
            paused = true;
            Touch();
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            Touch();
        }
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        if (!playing && position == 0d)
        {
            return;
        }

        playing = false;
        paused = false;
        position = 0d;
        Touch();
    }

    protected internal override void OnEnable()
    {
        if (awakePlayDone)
        {
            return;
        }

        awakePlayDone = true;
        if (PlayOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!IsPlaying || clip is null)
        {
            return;
        }

        var frames = clip.Frames;
        position += World.Time.Delta * (double)pitch * clip.SampleRate;
        if (position >= 0d && position < frames)
        {
            return;
        }

        if (loop && frames > 0)
        {
            position %= frames;
            if (position < 0d)
            {
                position += frames;
            }

            return;
        }

        playing = false;
        position = 0d;
        Touch();
        Finished.Invoke();
    }

    private void Seek(double frames)
    {
        position = Math.Clamp(frames, 0d, clip!.Frames);
        Touch();
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Touch();
        }
    }

    private void Touch() => Version = unchecked(Version + 1);
}
