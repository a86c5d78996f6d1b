/*
 * Mirrors each audio source of the world onto a native music stream held by a Voice. Start must
 * find and open a device first; until then Update returns at once. Each Update creates missing
 * voices, runs Sync where the source's version has moved, feeds the loaded streams, then unloads
 * the voices whose source is no longer found. A Voice owns both its stream and the WAV memory
 * behind it, so it has to be unloaded before it is dropped.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Plays the scene's audio sources through the sound device, one stream per source, following each
/// source's state whenever its version moves (play, pause, stop, seek, volume, pitch, loop). Without
/// a device everything stays silent and the sources go on keeping time by themselves.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>
    /// The gap Sync tolerates between stream and source: with the source at 2.00 s, a stream at
    /// 2.10 plays on, one at 2.20 is sought back.
    /// </summary>
    private const float DriftSeconds = 0.15f;

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];
    private bool _ready;

    public bool IsReady => _ready;

    public void Start()
    {
        if (!HasOutput())
        {
            // Probing a machine without any sound output only fills standard error with the sound library's complaints.
            Log.Info("[Audio] No sound device; sources play silently");
            return;
        }

        RL.InitAudioDevice();
        _ready = RL.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Info("[Audio] No sound device; sources play silently");
        }
    }

    /// <summary>A sound card, or a sound server's socket in the user's runtime folder.</summary>
    private static bool HasOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Update(World world)
    {
        if (!_ready)
        {
            return;
        }

        _seen.Clear();
        foreach (var source in world.FindAll<AudioSource>())
        {
            _seen.Add(source);
            if (!_voices.TryGetValue(source, out var voice))
            {
                // One off the source's version, so the comparison below fails and the new voice is
                // synced in this same pass.
                voice = new Voice { Version = source.Version - 1 };
                _voices[source] = voice;
            }

            if (voice.Version != source.Version)
            {
                Sync(source, voice);
            }

            if (voice.Loaded)
            {
                // Needed on each update even when nothing changed: raylib refills the stream's
                // buffers here, and sound breaks off without it.
                RL.UpdateMusicStream(voice.Music);
            }
        }

        // The lost sources are gathered first and removed afterwards, so the dictionary is not
        // changed while its keys are walked.
        _gone.Clear();
        foreach (var source in _voices.Keys)
        {
            if (!_seen.Contains(source))
            {
                _gone.Add(source);
            }
        }

        foreach (var source in _gone)
        {
            _voices[source].Unload();
            _voices.Remove(source);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            voice.Unload();
        }

        _voices.Clear();
        if (_ready)
        {
            // Closed only after the voices are unloaded, since their streams belong to the open
            // device.
            RL.CloseAudioDevice();
            _ready = false;
        }
    }

    private static void Sync(AudioSource source, Voice voice)
    {
        // Recorded before the early returns, so an empty clip or a failed load is tried again only
        // when the version next moves, not every frame.
        voice.Version = source.Version;
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            // Also resets the state to Stopped, so the new clip's stream is started with Play
            // rather than taken as already playing.
            voice.Unload();
            voice.Clip = source.Clip;
        }

        if (voice.Clip is not { Frames: > 0 } clip)
        {
            return;
        }

        if (!voice.Loaded)
        {
            voice.Load(clip);
            if (!voice.Loaded)
            {
                return;
            }
        }

        // Looping is kept in the struct that raylib takes by value, so the changed copy is stored
        // back for later stream updates to see.
        var music = voice.Music;
        music.Looping = source.Loop;
        voice.Music = music;

        // The device cannot play backwards; a negative pitch plays forwards at that speed.
        RL.SetMusicVolume(voice.Music, source.Mute ? 0f : source.Volume);
        // The floor keeps the pitch above zero: -0.5 gives 0.5, and 0 gives 0.01.
        RL.SetMusicPitch(voice.Music, Math.Max(MathF.Abs(source.Pitch), 0.01f));
        if (source.IsPlaying)
        {
            if (voice.State == PlayState.Paused)
            {
                RL.ResumeMusicStream(voice.Music);
            }
            else if (voice.State == PlayState.Stopped)
            {
                RL.PlayMusicStream(voice.Music);
            }

            // Also places a stream that has just started: for a source already at 5 s it begins at
            // 0 and is sought to 5 here.
            if (MathF.Abs(RL.GetMusicTimePlayed(voice.Music) - source.Time) > DriftSeconds)
            {
                RL.SeekMusicStream(voice.Music, source.Time);
            }

            voice.State = PlayState.Playing;
        }
        else if (source.IsPaused)
        {
            RL.PauseMusicStream(voice.Music);
            voice.State = PlayState.Paused;
        }
        else
        {
            RL.StopMusicStream(voice.Music);
            voice.State = PlayState.Stopped;
        }
    }

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class Voice
    {
        /// <summary>
        /// Native memory owned by this voice; the garbage collector does not free it, so Unload or
        /// a failed Load must.
        /// </summary>
        private byte* _data;

        public int Version;
        public SoundClip? Clip;
        public Music Music;
        public bool Loaded;
        public PlayState State;

        /// <summary>Streams the clip from an in-memory 16-bit WAV, which the stream keeps reading from.</summary>
        public void Load(SoundClip clip)
        {
            var samples = clip.Samples;
            // A 44-byte header and two bytes per sample: 1,000 samples take 2,044 bytes.
            var bytes = 44 + (samples.Length * 2);
            _data = (byte*)RL.MemAlloc((uint)bytes);
            var span = new Span<byte>(_data, bytes);
            WriteWav(span, clip);
            // Raylib picks its decoder by this extension and expects a C string, hence the closing
            // zero.
            fixed (byte* type = ".wav\0"u8)
            {
                Music = RL.LoadMusicStreamFromMemory((sbyte*)type, _data, bytes);
            }

            Loaded = RL.IsMusicValid(Music);
            State = PlayState.Stopped;
            if (!Loaded)
            {
                Log.Warning($"[Audio] {clip.Name} could not be streamed");
                RL.MemFree(_data);
                _data = null;
            }
        }

        public void Unload()
        {
            if (Loaded)
            {
                RL.StopMusicStream(Music);
                // The stream goes before its memory, because it reads from that buffer for as long
                // as it exists.
                RL.UnloadMusicStream(Music);
                Loaded = false;
            }

            if (_data is not null)
            {
                RL.MemFree(_data);
                _data = null;
            }

            State = PlayState.Stopped;
        }

        private static void WriteWav(Span<byte> o, SoundClip clip)
        {
            var samples = clip.Samples;
            var dataBytes = samples.Length * 2;
            "RIFF"u8.CopyTo(o);
            // The RIFF size leaves out its own 8 leading bytes: 1,000 samples give 2,036, not
            // 2,044.
            BitConverter.TryWriteBytes(o[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(o[8..]);
            BitConverter.TryWriteBytes(o[16..], 16);
            BitConverter.TryWriteBytes(o[20..], (short)1);
            BitConverter.TryWriteBytes(o[22..], (short)clip.Channels);
            BitConverter.TryWriteBytes(o[24..], clip.SampleRate);
            // Bytes per second: 48,000 Hz in stereo gives 48,000 × 2 × 2 = 192,000.
            BitConverter.TryWriteBytes(o[28..], clip.SampleRate * clip.Channels * 2);
            BitConverter.TryWriteBytes(o[32..], (short)(clip.Channels * 2));
            BitConverter.TryWriteBytes(o[34..], (short)16);
            "data"u8.CopyTo(o[36..]);
            BitConverter.TryWriteBytes(o[40..], dataBytes);
            for (var i = 0; i < samples.Length; i++)
            {
                // NaN would pass through Clamp, so it becomes silence first; 1.5 is cut to 1 and
                // written as 32,767, -1 as -32,767.
                var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
                BitConverter.TryWriteBytes(o[(44 + (i * 2))..], (short)MathF.Round(s * short.MaxValue));
            }
        }
    }
}
