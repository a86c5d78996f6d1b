namespace Korvane.Engine;

/// <summary>
/// Plays a <see cref="SoundClip"/>. The playback position is kept here and advances every frame by
/// the frame time × pitch, with or without a sound device, so that the scene behaves the same
/// headless; the host follows along and re-syncs its real voice whenever <see cref="Version"/> changes.
/// </summary>
public sealed class AudioSource : Component
{
    private SoundClip? _clip;
    private double _position;
    private bool _playing;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // A new clip starts from its beginning and waits for Play.
            _clip = value;
            _playing = false;
            _paused = false;
            _position = 0d;
            Touch();
        }
    }

    /// <summary>0–1.</summary>
    public float Volume
    {
        get => _volume;
        set => Change(ref _volume, float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Playback rate: 1 as recorded, 2 twice as fast and an octave up; negative plays backwards. Kept within ±3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => Change(ref _pitch, float.IsNaN(value) ? _pitch : Math.Clamp(value, -3f, 3f));
    }

    public bool Loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    /// <summary>Silences the output; playback goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set => Change(ref _mute, value);
    }

    /// <summary>Starts playing, from the beginning, each time the source becomes active (its object activated or the component enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position in seconds; setting it clamps into the clip (0 without one).</summary>
    public new float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.SampleRate);
        set
        {
            if (_clip is not null && !float.IsNaN(value))
            {
                Seek(value * (double)_clip.SampleRate);
            }
        }
    }

    /// <summary>Playback position in sample frames; setting it clamps into the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is not null)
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
        if (_clip is null)
        {
            Log.Warning($"[AudioSource] {SceneObject.Name}: Play without a clip");
            return;
        }

        if (_playing && !_paused)
        {
            _position = 0d;
        }

        _playing = true;
        _paused = false;
        Touch();
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            Touch();
        }
    }

    public void UnPause()
    {
        if (_paused)
        {
            _paused = false;
            Touch();
        }
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        if (!_playing && _position == 0d)
        {
            return;
        }

        _playing = false;
        _paused = false;
        _position = 0d;
        Touch();
    }

    // Every activation, not only the first: content shown again (its object activated again) sounds
    // as it did when first shown, since disabling stopped it.
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!IsPlaying || _clip is null)
        {
            return;
        }

        var frames = _clip.Frames;
        _position += World.Time.Delta * (double)_pitch * _clip.SampleRate;
        if (_position >= 0d && _position < frames)
        {
            return;
        }

        if (_loop && frames > 0)
        {
            _position %= frames;
            if (_position < 0d)
            {
                _position += frames;
            }

            return;
        }

        _playing = false;
        _position = 0d;
        Touch();
        Finished.Invoke();
    }

    private void Seek(double frames)
    {
        _position = Math.Clamp(frames, 0d, _clip!.Frames);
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
