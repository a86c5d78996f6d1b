using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Services;

/// <summary>
/// The application's interface sounds: named clips played one at a time on one audio source,
/// with pause, stop, mute and unmute.
/// </summary>
public sealed class AudioController : BaseController
{
    private readonly Dictionary<string, SoundClip> _clipDict = new(StringComparer.Ordinal);
    private IReadOnlyList<SoundClip?> _clips = [];
    private SoundClip? _currentClip;
    private bool _autoPlayClip;
    private bool _loopClip;

    /// <summary>The source the clips play on; without one every operation does nothing.</summary>
    public AudioSource? ClipSource { get; set; }

    /// <summary>The clips that can be played by name; empty entries are left out.</summary>
    public IReadOnlyList<SoundClip?> Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            IndexClips();
        }
    }

    /// <summary>Whether the source plays its clip whenever it becomes active.</summary>
    public bool AutoPlay
    {
        get => _autoPlayClip;
        set
        {
            if (_autoPlayClip != value)
            {
                _autoPlayClip = value;
                if (ClipSource is { } source)
                {
                    source.PlayOnAwake = value;
                }
            }
        }
    }

    public bool Loop
    {
        get => _loopClip;
        set
        {
            if (_loopClip != value)
            {
                _loopClip = value;
                if (ClipSource is { } source)
                {
                    source.Loop = value;
                }
            }
        }
    }

    public SoundClip? CurrentClip => _currentClip;

    public Event OnPlayClip { get; } = new();

    public Event OnStopClip { get; } = new();

    public Event OnMuteAudio { get; } = new();

    public Event OnUnmuteAudio { get; } = new();

    public void MuteAudio()
    {
        if (ClipSource is { } source)
        {
            source.Volume = 0f;
            OnMuteAudio.Invoke();
        }
    }

    public void UnmuteAudio()
    {
        if (ClipSource is { } source)
        {
            source.Volume = 1f;
            OnUnmuteAudio.Invoke();
        }
    }

    /// <summary>Stops what plays and gives the source <paramref name="clip"/>, ready to play.</summary>
    public void LoadClip(SoundClip? clip)
    {
        if (ClipSource is not { } source)
        {
            return;
        }

        if (source.IsPlaying)
        {
            source.Stop();
        }

        source.Clip = clip;
        _currentClip = clip;
    }

    public void LoadAndPlayClip(SoundClip? clip)
    {
        LoadClip(clip);
        if (ClipSource is { Clip: not null } source)
        {
            source.Play();
        }
    }

    public void PlayLoadedClip()
    {
        if (ClipSource is not { Clip: not null } source)
        {
            return;
        }

        if (!source.IsPlaying)
        {
            source.Play();
        }

        OnPlayClip.Invoke();
    }

    /// <summary>Plays the clip of that name; a name that is not among the clips is ignored.</summary>
    public void PlayClipByName(string clipName)
    {
        if (clipName is not null && _clipDict.TryGetValue(clipName, out var clip))
        {
            LoadAndPlayClip(clip);
        }
    }

    public void PauseClip()
    {
        if (ClipSource is { IsPlaying: true } source)
        {
            source.Pause();
        }
    }

    public void StopClip()
    {
        if (ClipSource is { IsPlaying: true } source)
        {
            source.Stop();
            OnStopClip.Invoke();
        }
    }

    protected override void Awake() => IndexClips();

    private void IndexClips()
    {
        _clipDict.Clear();
        foreach (var clip in _clips)
        {
            if (clip is not null && !_clipDict.TryAdd(clip.Name, clip))
            {
                Log.Warning($"[AudioController] Two clips are named \"{clip.Name}\"; the first is played by that name");
            }
        }
    }
}
