/*
 * Plays one video or sound at a time, a video against a clock kept here. LoadVideo clears the old
 * media and probes the new on a pool thread, then posts to PrepareVideo or PrepareSound; a video
 * counts as ready only when Update has taken its first frame. From then on Update advances the
 * clock, handles the end or the loop, shows the due frame and pulls the sound to the picture.
 * Loads are numbered: prepared media and errors posted by a task carry its load's number and are
 * dropped if a newer load or an unload has changed it.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Platform.Video;

namespace Korvane.Media;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// Plays a video for its <see cref="VideoPlayerController"/> through the platform's ffmpeg layer:
/// the picture from a <see cref="VideoDecoder"/> into a picture of the video's size, frame by
/// frame as the game clock reaches it, and the sound track decoded whole into an
/// <see cref="AudioSource"/> on the same object, kept within a tenth of a second of the picture.
/// A sound file (".wav", or a file with no picture) plays through the source alone.
/// </summary>
public sealed class UT_VideoPlayerController : Component, IVideoPlayerBehaviour
{
    /// <summary>How far the sound may wander from the picture before it is put back.</summary>
    public const float MaxDrift = 0.1f;

    private AudioSource? _currentAudioSource;
    private VideoDecoder? _decoder;
    private MediaInfo? _info;
    private Texture2D? _texture;
    private SoundClip? _clip;
    private CancellationTokenSource? _cancel;
    private bool _isLoading;
    private bool _isReady;
    private bool _autoPlay = true;
    private bool _loop = true;
    /// <summary>
    /// Taken from the url's ending at load, then set by PrepareSound when the probe finds no
    /// picture.
    /// </summary>
    private bool _isAudioFile;
    /// <summary>
    /// True from PrepareVideo until Update has taken the first frame; the clock stands still
    /// meanwhile.
    /// </summary>
    private bool _awaitingFirstFrame;
    /// <summary>
    /// Stays true while paused: _paused is laid over it, so a video's IsPlaying needs the one
    /// without the other.
    /// </summary>
    private bool _playing;
    private bool _paused;
    /// <summary>
    /// Keeps the end of a video that does not loop from being reported on each Update; a seek, stop
    /// or load clears it.
    /// </summary>
    private bool _endReported;
    private bool _mute;
    private float _volume = 1f;
    /// <summary>
    /// Position within the current pass, in seconds; _pass counts the loops before it.
    /// </summary>
    private double _time;
    private int _pass;
    /// <summary>
    /// Raised by LoadVideo and UnloadVideo, so that work begun for an earlier load can tell it is
    /// out of date.
    /// </summary>
    private int _load;
    private long _uploadTicks;

    public Action? OnVideoPrepared { get; set; }

    public Action? OnVideoEndReached { get; set; }

    public Action<string>? OnVideoError { get; set; }

    public Texture? VideoTexture => _texture;

    public bool IsLoading => _isLoading;

    public bool IsPlaying => _isAudioFile ? _currentAudioSource?.IsPlaying ?? false : _isReady && _playing && !_paused;

    public bool IsPaused => _isAudioFile ? !(_currentAudioSource?.IsPlaying ?? false) : _playing && _paused;

    public bool IsReady => _isReady && (_isAudioFile ? _clip is not null : _decoder is not null);

    public bool AutoPlay => _autoPlay;

    /// <summary>The audio source the sound plays through, once a video or sound has been loaded.</summary>
    public AudioSource? AudioSource => _currentAudioSource;

    /// <summary>Seconds into the video of the picture on show.</summary>
    public double ShownFrameTime { get; private set; }

    /// <summary>The pass (times round a looping video) of the picture on show.</summary>
    public int ShownFramePass { get; private set; }

    /// <summary>Pictures put on show since this component was made.</summary>
    public long ShownFrames { get; private set; }

    /// <summary>Time spent copying pictures into the video's texture, in milliseconds.</summary>
    public double UploadMilliseconds => _uploadTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Seconds into the video the clock has reached.</summary>
    public double ClockTime => _time;

    /// <summary>Times round a looping video the clock has gone.</summary>
    public int ClockPass => _pass;

    public void SetAutoPlay(bool autoPlay) => _autoPlay = autoPlay;

    public void SetLoop(bool loop)
    {
        _loop = loop;
        if (_decoder is not null)
        {
            _decoder.Loop = loop;
        }

        if (_currentAudioSource is not null)
        {
            _currentAudioSource.Loop = loop;
        }
    }

    public void LoadVideo(string url)
    {
        // Comes first because it guarantees an audio source, which the lines below use without a
        // null check.
        SetUpPlayer();
        CancelLoad();
        StopDecoding();
        _decoder?.Dispose();
        _decoder = null;
        _currentAudioSource!.Stop();
        _currentAudioSource.Clip = null;
        _clip = null;
        _texture = null;
        _info = null;
        _isLoading = true;
        _isReady = false;
        _playing = false;
        _paused = false;
        _time = 0;
        _pass = 0;
        _endReported = false;
        var load = ++_load;
        var folder = World.Application.Folders.BuiltinDataPath;
        if (MediaInput.Parse(url, folder, out var refused) is not { } input)
        {
            // A refused address is reported at once, inside this call, with no task started.
            Fail(load, refused);
            return;
        }

        _isAudioFile = url.EndsWith("wav", StringComparison.OrdinalIgnoreCase);
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var world = World;
        // The task reads local copies, since a later LoadVideo on the main thread may change the
        // fields while it runs.
        var audioFile = _isAudioFile;
        _ = Task.Run(() =>
        {
            try
            {
                var info = MediaProbe.Probe(input, token);
                if (audioFile || !info.HasVideo)
                {
                    // A wav ending or a probe with no video leads here; the whole track is decoded
                    // before playback can begin.
                    var samples = AudioDecoder.Decode(input, expectedSeconds: info.Duration, cancel: token);
                    world.MainThread.Post(() => PrepareSound(load, input, samples));
                }
                else
                {
                    world.MainThread.Post(() => PrepareVideo(load, input, info));
                }
            }
            catch (MediaException e)
            {
                // A link to a page about a video rather than to the video itself is shown as the page.
                var page = !input.IsFile && VideoPages.IsPage(input.Address, token);
                world.MainThread.Post(() =>
                {
                    // The page is opened only for the load still wanted; Fail makes the same check
                    // for itself.
                    if (page && load == _load)
                    {
                        VideoPages.Open(world, input.Address);
                    }

                    Fail(load, page ? "the address is a web page, not a video" : e.Message);
                });
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    public void UnloadVideo()
    {
        Log.Info("UnloadVideo");
        // Makes results already posted by the old load count as stale; cancelling alone would not
        // recall them.
        _load++;
        _isLoading = false;
        _isReady = false;
        _playing = false;
        _paused = false;
        CancelLoad();
        StopDecoding();
        _decoder?.Dispose();
        _decoder = null;
        if (_currentAudioSource is not null)
        {
            _currentAudioSource.Stop();
            World.DestroyImmediate(_currentAudioSource);
            _currentAudioSource = null;
        }

        _clip = null;
        _texture = null;
    }

    public void PlayVideo()
    {
        if (_currentAudioSource is null)
        {
            return;
        }

        if (!_isAudioFile && _decoder is not null)
        {
            if (!_decoder.IsRunning)
            {
                // A decoder halted by StopVideo is started again at the clock's position, which
                // that method set to 0.
                _decoder.Start(_time, _loop);
            }

            _playing = true;
            _paused = false;
            if (_currentAudioSource.Clip is not null && !_currentAudioSource.IsPaused && !_currentAudioSource.IsPlaying)
            {
                // The modulo keeps the start inside the clip when the clock has passed the sound's
                // end, and the floor of 1e-3 keeps the divisor off zero.
                _currentAudioSource.Time = (float)(_time % Math.Max(_currentAudioSource.Clip.Length, 1e-3f));
                _currentAudioSource.Play();
            }
        }
        else if (_isAudioFile && _currentAudioSource.Clip is not null && !_currentAudioSource.IsPaused)
        {
            _currentAudioSource.Play();
        }

        if (!_currentAudioSource.IsPlaying)
        {
            // Serves both kinds: a source held by PauseVideo was skipped above, where Play is
            // called only for one that is not paused.
            _currentAudioSource.UnPause();
        }
    }

    public void StopVideo()
    {
        _isLoading = false;
        // Only halts the decoder; it, the texture and the clip are kept, so PlayVideo can begin
        // again from the start without a new load.
        StopDecoding();
        _time = 0;
        _pass = 0;
        _playing = false;
        _paused = false;
        _endReported = false;
        _currentAudioSource?.Stop();
    }

    public void PauseVideo()
    {
        // Pausing a video that is not playing leaves _paused false, so a stopped video does not
        // turn into a paused one.
        if (_playing)
        {
            _paused = true;
        }

        _currentAudioSource?.Pause();
    }

    public void ToggleMute(bool mute)
    {
        _mute = mute;
        if (_currentAudioSource is not null)
        {
            _currentAudioSource.Mute = mute;
        }
    }

    public void SetVolumeLevel(float volume)
    {
        // NaN and infinity keep the last volume, as Clamp would let NaN through; other values are
        // held between 0 and 1.
        _volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : _volume;
        if (_currentAudioSource is not null)
        {
            _currentAudioSource.Volume = _volume;
        }
    }

    public void SetSeekPosition(float fraction)
    {
        if (!float.IsFinite(fraction))
        {
            return;
        }

        fraction = Math.Clamp(fraction, 0f, 1f);
        if (_isAudioFile)
        {
            if (_currentAudioSource?.Clip is { } clip)
            {
                _currentAudioSource.Time = fraction * clip.Length;
            }

            return;
        }

        if (_decoder is null || !_isReady)
        {
            return;
        }

        // A fraction of 0.25 in a pass of 40 s gives 10 s. The decoder is restarted there and the
        // pass count goes back to 0, because frames are asked for by pass and time together.
        _time = fraction * _decoder.PassLength;
        _pass = 0;
        _endReported = false;
        _decoder.Start(_time, _loop);
        if (_currentAudioSource?.Clip is { } sound && _time < sound.Length)
        {
            _currentAudioSource.Time = (float)_time;
        }
    }

    public float GetCurrentPosition()
    {
        if (_isAudioFile)
        {
            return _currentAudioSource?.Clip is { Length: > 0f } clip ? _currentAudioSource.Time / clip.Length : 0f;
        }

        return _decoder is { PassLength: > 0 } d && _isReady ? (float)Math.Clamp(_time / d.PassLength, 0, 1) : 0f;
    }

    public float GetDuration()
    {
        if (_isAudioFile)
        {
            return _clip?.Length ?? -1f;
        }

        // 300 frames at 30 a second give 10 s; -1 means the length is not known.
        return _info is { FrameRate: > 0 } info ? (float)(info.FrameCount / info.FrameRate) : -1f;
    }

    public float GetFrameRate() => _decoder is not null && _isReady ? (float)_decoder.FrameRate : 30f;

    protected override void Update()
    {
        if (_decoder is null)
        {
            // A sound file ends here: it has no decoder, and its position is read from the audio
            // source.
            return;
        }

        if (_decoder.Error is { } error)
        {
            // Fail disposes and clears the decoder, so the error is reported once and later
            // updates return above.
            Fail(_load, error);
            return;
        }

        if (_awaitingFirstFrame)
        {
            // Asks for the frame at pass 0, time 0, so the first picture is taken before the video
            // counts as ready, whether or not it will play by itself.
            if (_decoder.TakeDue(0, 0) is { } first)
            {
                Show(first);
                _awaitingFirstFrame = false;
                Log.Info("[UT_VideoPlayerController] Callback: prepareCompleted");
                _isLoading = false;
                _isReady = true;

                // The player plays on load when auto-play is on, as the controller expects of it.
                if (_autoPlay)
                {
                    _playing = true;
                    _paused = false;
                }

                // Invoked last, so a handler that plays, pauses or seeks finds the player ready.
                OnVideoPrepared?.Invoke();
            }

            return;
        }

        if (!_playing || _paused || !_isReady)
        {
            return;
        }

        _time += World.Time.Delta;
        var length = _decoder.PassLength;
        if (length > 0 && _time >= length)
        {
            if (_loop)
            {
                // Keeps the overshoot: with a 10 s pass, 10.02 becomes 0.02 of the next pass, so
                // looping does not lose time.
                _time -= length;
                _pass++;
                LoopPointReached();
                if (_currentAudioSource?.Clip is not null)
                {
                    _currentAudioSource.Time = (float)_time;
                }
            }
            else
            {
                // Holds the clock at the end, where this branch is entered again on later updates;
                // _endReported lets the callback through once.
                _time = length;
                if (!_endReported)
                {
                    _endReported = true;
                    LoopPointReached();
                }
            }
        }

        // The frame nearest the clock, not the last one before it: half a frame closer to the sound on average.
        if (_decoder.TakeDue(_pass, _time + (0.5 / _decoder.FrameRate)) is { } frame)
        {
            Show(frame);
        }

        KeepSoundInStep();
    }

    protected override void OnEnable()
    {
        // Hidden content switches its audio source off (which rewinds it): shown again, the sound picks up where the picture is.
        if (_playing && !_paused && _currentAudioSource is { Clip: { } clip } source && !source.IsPlaying && _time < clip.Length)
        {
            source.Time = (float)_time;
            source.Play();
        }
    }

    protected override void OnDestroy()
    {
        CancelLoad();
        StopDecoding();
        _decoder?.Dispose();
        _decoder = null;
    }

    private void SetUpPlayer()
    {
        if (_currentAudioSource is null || _currentAudioSource.IsDestroyed)
        {
            _currentAudioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _currentAudioSource.PlayOnAwake = false;
        }

        _currentAudioSource.Loop = _loop;
        _currentAudioSource.Volume = _volume;
        _currentAudioSource.Mute = _mute;
    }

    private void PrepareVideo(int load, MediaInput input, MediaInfo info)
    {
        // The load may have been replaced or the component destroyed between the post and this
        // call; nothing has been created yet, so returning is enough.
        if (load != _load || IsDestroyed)
        {
            return;
        }

        _info = info;
        _decoder = new VideoDecoder(input, info);
        _texture = new Texture2D(_decoder.Width, _decoder.Height, "Video") { WrapMode = TextureWrapMode.Clamp };
        _decoder.Start(0, _loop);
        _awaitingFirstFrame = true;
        if (info.HasAudio)
        {
            var token = _cancel?.Token ?? default;
            var world = World;
            // The sound is decoded in a second task, so the picture need not wait for the whole
            // track; AddSound attaches it when it is done.
            _ = Task.Run(() =>
            {
                try
                {
                    var samples = AudioDecoder.Decode(input, expectedSeconds: info.Duration, cancel: token);
                    world.MainThread.Post(() => AddSound(load, input, samples));
                }
                catch (MediaException e)
                {
                    // The picture plays on without its sound.
                    world.MainThread.Post(() => Log.Warning("[UT_VideoPlayerController] The sound of the video cannot be played: " + e.Message));
                }
                catch (OperationCanceledException)
                {
                }
            });
        }
    }

    private void PrepareSound(int load, MediaInput input, float[] samples)
    {
        if (load != _load || IsDestroyed)
        {
            return;
        }

        // Needed for a file without a picture whose name does not end in wav; IsPlaying, seeking
        // and duration then go by the sound.
        _isAudioFile = true;
        SetUpPlayer();
        _clip = Clip(input, samples);
        _currentAudioSource!.Clip = _clip;
        _currentAudioSource.Loop = _loop;
        Log.Info("[UT_VideoPlayerController] Callback: prepareCompleted");
        _isLoading = false;
        _isReady = true;
        if (_autoPlay)
        {
            _currentAudioSource.Play();
        }

        OnVideoPrepared?.Invoke();
    }

    private void AddSound(int load, MediaInput input, float[] samples)
    {
        if (load != _load || IsDestroyed || _currentAudioSource is null || samples.Length == 0)
        {
            return;
        }

        _currentAudioSource.Clip = Clip(input, samples);
        _currentAudioSource.Loop = _loop;
        // The picture may already be running when the track arrives, so the sound starts at the
        // clock's position, not at 0.
        if (_playing && _time < _currentAudioSource.Clip.Length)
        {
            _currentAudioSource.Time = (float)_time;
            _currentAudioSource.Play();
            if (_paused)
            {
                // Play followed by Pause leaves the source held at the right place, ready for
                // UnPause in PlayVideo.
                _currentAudioSource.Pause();
            }
        }
    }

    private void KeepSoundInStep()
    {
        if (_currentAudioSource is not { Clip: { } clip } source || !source.IsPlaying || _time >= clip.Length)
        {
            return;
        }

        // With the picture at 5.00 s, sound at 5.08 is left alone and sound at 5.12 is moved back
        // to 5.00; small differences are tolerated so that the source is not repositioned
        // constantly.
        if (Math.Abs(source.Time - _time) > MaxDrift)
        {
            source.Time = (float)_time;
        }
    }

    private void Show(VideoFrame frame)
    {
        // A frame whose size differs from the texture's is not drawn or counted, but still goes
        // back to the decoder below.
        if (_texture is not null && frame.Pixels.Length == _texture.Pixels.Length)
        {
            var start = Stopwatch.GetTimestamp();
            _texture.SetPixels(frame.Pixels);
            _uploadTicks += Stopwatch.GetTimestamp() - start;
            ShownFrameTime = frame.Time;
            ShownFramePass = frame.Pass;
            ShownFrames++;
        }

        // Hands the frame back to the decoder, so its pixels have to be copied before this and not
        // read afterwards.
        _decoder?.Recycle(frame);
    }

    private void LoopPointReached()
    {
        Log.Info("[UT_VideoPlayerController] Callback: loopPointReached");
        OnVideoEndReached?.Invoke();
    }

    private void Fail(int load, string message)
    {
        if (load != _load)
        {
            return;
        }

        Log.Warning("[UT_VideoPlayerController] Callback: errorRecieved: error: " + message);
        _isLoading = false;
        _isReady = false;
        _awaitingFirstFrame = false;
        StopDecoding();
        _decoder?.Dispose();
        _decoder = null;
        OnVideoError?.Invoke(message);
    }

    private void StopDecoding() => _decoder?.Stop();

    /// <summary>Abandons the probe and sound decoding of the last load.</summary>
    private void CancelLoad()
    {
        // Not disposed: a task still holding its token may be about to look at it.
        _cancel?.Cancel();
        _cancel = null;
    }

    private static SoundClip Clip(MediaInput input, float[] samples) =>
        new(Path.GetFileNameWithoutExtension(input.Address), samples, AudioDecoder.Channels, AudioDecoder.SampleRate);
}
#pragma warning restore CA1707
