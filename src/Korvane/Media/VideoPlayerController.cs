using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Video;

namespace Korvane.Media;

/// <summary>
/// Plays one video (or one sound file) on a surface: an interface picture when the surface sits
/// on a canvas, else the material of a mesh. It keeps the play state, the position as a fraction
/// of the length, the volume and mute, drives an optional play/pause toggle and seek slider, and
/// raises an event at every step; an <see cref="IVideoPlayerBehaviour"/> does the playing
/// (<see cref="UT_VideoPlayerController"/> unless the object has another).
/// </summary>
public class VideoPlayerController : BaseController, IVideoPlayerController
{
    private const float Epsilon = 1e-4f;

    private IVideoPlayerBehaviour? _behaviour;
    private SceneObject? _surfaceGO;
    private RawImage? _rawImage;
    private MeshRenderer? _meshRenderer;
    private MeshFilter? _meshFilter;
    private bool _isSurfaceInitialized;
    private Toggle? _playbackToggle;
    private Slider? _playbackSlider;
    private string _videoPath = string.Empty;
    private bool _tapToStop;
    private bool _autoPlay;
    private bool _loop;
    private bool _downloadBeforePlaying;
    private bool _isPlayRequested;
    private bool _isScrubing;
    private float _seek;
    private bool _waitOneFrameToUpdate;
    private float _lastNaturalSeek = -1f;
    private float _volume = 1f;
    private bool _wasPlayingOnScrub;
    private bool _uiSurface;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsMuted { get; private set; }

    public bool IsLoading => _behaviour?.IsLoading ?? false;

    public bool IsReady => _behaviour?.IsReady ?? false;

    public IVideoPlayerBehaviour? Behaviour => _behaviour;

    /// <summary>The object that shows the video; setting it sets the surface up.</summary>
    public SceneObject? SurfaceGO
    {
        get => _surfaceGO;
        set => SetupVideoSurface(value);
    }

    /// <summary>On while playing; its changes call <see cref="TogglePlayback"/> once bound with <see cref="BindControls"/>.</summary>
    public Toggle? PlaybackToggle => _playbackToggle;

    /// <summary>The position as a fraction; its changes seek while it is held.</summary>
    public Slider? PlaybackSlider => _playbackSlider;

    /// <summary>The video set up; setting it loads it.</summary>
    public string VideoPath
    {
        get => _videoPath;
        set => LoadVideo(value);
    }

    public bool TapToStop => _tapToStop;

    public bool AutoPlay => _autoPlay;

    public bool Loop => _loop;

    public bool DownloadBeforePlaying => _downloadBeforePlaying;

    public float Volume => _volume;

    /// <summary>The position last read, as a fraction of the length.</summary>
    public float Seek => _seek;

    /// <summary>Whether an http(s) video can be reached; servers on this machine always can.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    public SceneObjectEvent OnPlaybackSurfaceChanged { get; } = new();

    public Event OnPlaybackRequested { get; } = new();

    public Event OnPlaybackReady { get; } = new();

    public Event OnPlaybackStarted { get; } = new();

    public Event OnPlaybackPaused { get; } = new();

    public Event OnPlaybackStopped { get; } = new();

    public Event OnLoopPointReached { get; } = new();

    public Event OnPlaybackClosed { get; } = new();

    /// <summary>The video could not be played: no network for an address, a refused address, a failed download, or a file the player cannot read.</summary>
    public Event OnPlaybackFailed { get; } = new();

    public FloatEvent OnSeekPositionChanged { get; } = new();

    public FloatEvent OnVolumeChanged { get; } = new();

    /// <summary>Stores the five settings only.</summary>
    public void SetupController(string videoPath, bool tapToStop, bool autoPlay, bool loop, bool downloadBeforePlaying)
    {
        _videoPath = videoPath ?? string.Empty;
        _tapToStop = tapToStop;
        _autoPlay = autoPlay;
        _loop = loop;
        _downloadBeforePlaying = downloadBeforePlaying;
        _behaviour?.SetAutoPlay(autoPlay);
        _behaviour?.SetLoop(loop);
    }

    /// <summary>Binds a play/pause toggle and a seek slider: the toggle plays and pauses, the slider seeks while held.</summary>
    public void BindControls(Toggle? toggle, Slider? slider)
    {
        if (_playbackToggle is not null)
        {
            _playbackToggle.OnValueChanged.RemoveListener(TogglePlayback);
        }

        if (_playbackSlider is not null)
        {
            _playbackSlider.OnValueChanged.RemoveListener(SetSeekPosition);
            if (_playbackSlider.GetComponent<SeekSliderEvents>() is { } old)
            {
                old.OnPressed.RemoveListener(SeekSliderHeldDown);
                old.OnReleased.RemoveListener(SeekSliderReleased);
            }
        }

        _playbackToggle = toggle;
        _playbackSlider = slider;
        if (toggle is not null)
        {
            toggle.SetIsOnWithoutNotify(IsPlaying && !IsPaused);
            toggle.OnValueChanged.AddListener(TogglePlayback);
        }

        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            slider.SetValueWithoutNotify(_seek);
            slider.OnValueChanged.AddListener(SetSeekPosition);
            var events = slider.SceneObject.GetOrAddComponent<SeekSliderEvents>();
            events.OnPressed.AddListener(SeekSliderHeldDown);
            events.OnReleased.AddListener(SeekSliderReleased);
        }
    }

    public void LoadVideo(string videoPath)
    {
        if (string.IsNullOrEmpty(videoPath))
        {
            return;
        }

        var path = videoPath.Replace("file://", string.Empty, StringComparison.Ordinal);
        if (_downloadBeforePlaying)
        {
            Log.Info("[VideoPlayerController] Downloading Video: " + Log.Url(path));
            var downloader = GetOrAddComponent<FileDownloader>();
            downloader.OnDownloadFileCompleted.RemoveListener(ContinueLoadingVideo);
            downloader.OnDownloadFailed.RemoveListener(HandleDownloadFailed);
            downloader.OnDownloadFileCompleted.AddListener(ContinueLoadingVideo);
            downloader.OnDownloadFailed.AddListener(HandleDownloadFailed);
            downloader.StartDownload(path, HandlerType.File, 0);
            return;
        }

        if (!path.Contains('/', StringComparison.Ordinal) && !path.Contains('\\', StringComparison.Ordinal))
        {
            // A bare file name is one of the read-only files shipped with the application.
            path = Path.Combine(World.Application.Folders.BuiltinDataPath, path);
        }

        ContinueLoadingVideo(path);
    }

    public void ContinueLoadingVideo(string videoPath)
    {
        if (videoPath == _videoPath && !IsLoading && IsReady)
        {
            OnVideoPrepared();
            return;
        }

        // A refused address changes nothing: whatever plays goes on playing.
        if (MediaInput.Parse(videoPath, World.Application.Folders.BuiltinDataPath, out var refused) is not { } input)
        {
            Log.Error($"[VideoPlayerController] Refused to play \"{Log.Url(videoPath)}\": {refused}");
            OnPlaybackFailed.Invoke();
            return;
        }

        _videoPath = videoPath ?? string.Empty;
        if (_behaviour is not null)
        {
            Log.Info("[VideoPlayerController] LoadVideo: " + Log.Url(_videoPath));
            ClearSurface();
            if (!input.IsFile && !IsLoopback(input.Address) && !IsNetworkReachable())
            {
                Log.Error("NO INTERNET FOR VIDEO: " + Log.Url(_videoPath));
                OnPlaybackFailed.Invoke();
                return;
            }

            _behaviour.LoadVideo(_videoPath);
        }

        OnPlaybackRequested.Invoke();
    }

    public void UnloadVideo()
    {
        if (IsPlaying)
        {
            StopVideo();
        }

        _behaviour?.UnloadVideo();
        OnPlaybackClosed.Invoke();
    }

    public void PlayVideo()
    {
        if (IsPlaying && !IsPaused)
        {
            return;
        }

        if (_behaviour is null)
        {
            return;
        }

        if (!_behaviour.IsReady || _behaviour.IsLoading)
        {
            Log.Warning("[VideoPlayerController] Play Requested. Video Must Load first." + Flag(!_behaviour.IsReady) + " || " + Flag(IsPlaying) + " || " + Flag(_behaviour.IsLoading));
            _isPlayRequested = true;
            if (!_behaviour.IsLoading)
            {
                LoadVideo(_videoPath);
            }

            return;
        }

        Log.Info("[VideoPlayerController] Play Video");
        IsPlaying = true;
        IsPaused = false;
        _waitOneFrameToUpdate = true;
        _behaviour.PlayVideo();
        ShowTexture();
        if (IsMuted)
        {
            _behaviour.ToggleMute(true);
        }

        _playbackToggle?.SetIsOnWithoutNotify(true);
        OnPlaybackStarted.Invoke();
    }

    public void PauseVideo()
    {
        if (!IsPlaying || IsPaused)
        {
            return;
        }

        Log.Info("[VideoPlayerController] Pause Video");
        IsPaused = true;
        _waitOneFrameToUpdate = true;
        _behaviour?.PauseVideo();
        _playbackToggle?.SetIsOnWithoutNotify(false);
        OnPlaybackPaused.Invoke();
    }

    public void StopVideo()
    {
        if (!IsPlaying)
        {
            return;
        }

        Log.Info("[VideoPlayerController] Stop Video");
        IsPlaying = false;
        IsPaused = false;
        _behaviour?.StopVideo();
        ClearSurface();
        _playbackToggle?.SetIsOnWithoutNotify(false);
        OnPlaybackStopped.Invoke();
    }

    /// <summary>Play resumes a paused video and pause pauses a playing one; a stopped video is not started.</summary>
    public void TogglePlayback(bool play)
    {
        if (!IsReady)
        {
            return;
        }

        Log.Info("[VideoPlayerController] TogglePlayback: " + Flag(play));
        if (play && IsPlaying && IsPaused)
        {
            PlayVideo();
        }
        else if (!play && IsPlaying && !IsPaused)
        {
            PauseVideo();
        }
    }

    public void ToggleMute(bool mute)
    {
        IsMuted = mute;
        _behaviour?.ToggleMute(mute);
    }

    public void SetVolumeLevel(float value)
    {
        if (!float.IsFinite(value) || MathF.Abs(value - _volume) < Epsilon)
        {
            return;
        }

        _volume = Math.Clamp(value, 0f, 1f);
        _behaviour?.SetVolumeLevel(_volume);
        OnVolumeChanged.Invoke(_volume);
    }

    /// <summary>Seeks to a fraction (kept within 0–1), only while the slider is held (or inside <see cref="RewindVideo"/> and <see cref="SetSeekOffset"/>).</summary>
    public void SetSeekPosition(float value)
    {
        if (!_isScrubing || !float.IsFinite(value))
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        if (MathF.Abs(value - _seek) < Epsilon)
        {
            return;
        }

        _seek = value;
        _behaviour?.SetSeekPosition(value);
        _playbackSlider?.SetValueWithoutNotify(value);
        OnSeekPositionChanged.Invoke(value);
    }

    public void RewindVideo() => Scrub(0f);

    /// <summary>Seeks by seconds from the position; nothing without a length.</summary>
    public void SetSeekOffset(float seconds)
    {
        var duration = GetDuration();
        if (!(duration > 0f) || !float.IsFinite(seconds))
        {
            return;
        }

        Scrub(_seek + (seconds / duration));
    }

    public void SeekSliderHeldDown()
    {
        _isScrubing = true;
        _wasPlayingOnScrub = IsPlaying && !IsPaused;
        if (_wasPlayingOnScrub)
        {
            PauseVideo();
        }
    }

    public void SeekSliderReleased()
    {
        _isScrubing = false;
        _waitOneFrameToUpdate = true;
        if (_wasPlayingOnScrub)
        {
            PlayVideo();
        }
    }

    public void SetAutoPlay(bool autoPlay)
    {
        _autoPlay = autoPlay;
        _behaviour?.SetAutoPlay(autoPlay);
    }

    public void SetLoop(bool loop)
    {
        _loop = loop;
        _behaviour?.SetLoop(loop);
    }

    public void SetTapToStop(bool tapToStop) => _tapToStop = tapToStop;

    public float GetCurrentPosition() => _behaviour?.GetCurrentPosition() ?? 0f;

    public float GetDuration() => _behaviour?.GetDuration() ?? 0f;

    public float GetFrameRate() => _behaviour?.GetFrameRate() ?? 0f;

    /// <summary>
    /// Shows the video on <paramref name="surface"/>: its raw image (made when missing) when it
    /// lies on a canvas or holds one, else its mesh renderer's material.
    /// </summary>
    public void SetupVideoSurface(SceneObject? surface)
    {
        _surfaceGO = surface;
        _isSurfaceInitialized = false;
        if (surface is null)
        {
            return;
        }

        var image = surface.GetComponentInChildren<RawImage>(includeInactive: true);
        if (surface.GetComponentInParent<Canvas>(includeInactive: true) is not null || image is not null)
        {
            _uiSurface = true;
            _rawImage = _rawImage is not null && IsUnder(_rawImage.SceneObject, surface) ? _rawImage : image ?? surface.AddComponent<ScaledRawImage>();
        }
        else
        {
            _uiSurface = false;
            _meshRenderer = _meshRenderer is not null && IsUnder(_meshRenderer.SceneObject, surface) ? _meshRenderer
                : surface.GetComponentInChildren<MeshRenderer>(includeInactive: true) ?? surface.AddComponent<MeshRenderer>();
            _meshFilter = _meshRenderer.GetComponent<MeshFilter>() ?? _meshRenderer.SceneObject.AddComponent<MeshFilter>();
        }

        _isSurfaceInitialized = true;
        OnPlaybackSurfaceChanged.Invoke(surface);
    }

    /// <summary>The picture the surface shows (for tests and the review): the raw image's texture or the material's.</summary>
    public Texture? ShownTexture => _uiSurface ? _rawImage?.Texture : _meshRenderer?.SharedMaterial?.MainTexture;

    /// <summary>The raw image a canvas surface shows the video in.</summary>
    public RawImage? RawImage => _uiSurface ? _rawImage : null;

    protected override void Awake()
    {
        _behaviour = GetComponent<IVideoPlayerBehaviour>() ?? SceneObject.AddComponent<UT_VideoPlayerController>();
        _behaviour.OnVideoPrepared += OnVideoPrepared;
        _behaviour.OnVideoEndReached += OnVideoEndReached;
        _behaviour.OnVideoError += OnVideoError;
        _behaviour.SetLoop(_loop);
        _behaviour.SetAutoPlay(_autoPlay);
        if (!_isSurfaceInitialized)
        {
            SetupVideoSurface(_surfaceGO ?? SceneObject);
        }

        _playbackToggle?.SetIsOnWithoutNotify(false);
        _playbackSlider?.SetValueWithoutNotify(0f);
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(_videoPath) && !IsLoading && !IsReady)
        {
            LoadVideo(_videoPath);
        }
    }

    protected override void Update()
    {
        if (!IsReady || !IsPlaying)
        {
            return;
        }

        if (_tapToStop && World.Input.GetPointerButtonDown(0))
        {
            UnloadVideo();
            return;
        }

        _seek = GetCurrentPosition();
        if (_isScrubing || IsPaused || MathF.Abs(_seek - _lastNaturalSeek) < Epsilon)
        {
            return;
        }

        if (_waitOneFrameToUpdate)
        {
            _waitOneFrameToUpdate = false;
            return;
        }

        _playbackSlider?.SetValueWithoutNotify(_seek);
        OnSeekPositionChanged.Invoke(_seek);
        _lastNaturalSeek = _seek;
    }

    protected override void OnDestroy()
    {
        if (_behaviour is not null)
        {
            _behaviour.OnVideoPrepared -= OnVideoPrepared;
            _behaviour.OnVideoEndReached -= OnVideoEndReached;
            _behaviour.OnVideoError -= OnVideoError;
        }
    }

    private void OnVideoPrepared()
    {
        Log.Info("[VideoPlayerController] Callback: OnVideoPrepared");

        // A video loaded while another played goes on playing: its own picture goes on the surface.
        if (IsPlaying && !IsPaused)
        {
            ShowTexture();
        }

        OnPlaybackReady.Invoke();
        if ((_autoPlay || _isPlayRequested) && IsReady && !IsLoading)
        {
            PlayVideo();
            _isPlayRequested = false;
        }
    }

    private void OnVideoEndReached()
    {
        Log.Info("[VideoPlayerController] Callback: OnVideoEndReached");
        OnLoopPointReached.Invoke();

        // A video that does not loop has finished: it counts as stopped, so that whoever waits for it goes on.
        if (!_loop && IsPlaying)
        {
            StopVideo();
        }
    }

    private void OnVideoError(string message)
    {
        Log.Info("[VideoPlayerController] Callback: OnVideoError");
        _isPlayRequested = false;
        UnloadVideo();
        OnPlaybackFailed.Invoke();
    }

    private void HandleDownloadFailed(string error)
    {
        Log.Error("[VideoPlayerController] The video could not be downloaded: " + error);
        OnPlaybackFailed.Invoke();
    }

    private void Scrub(float fraction)
    {
        var scrubbing = _isScrubing;
        _isScrubing = true;
        SetSeekPosition(fraction);
        _isScrubing = scrubbing;
    }

    private void ShowTexture()
    {
        var texture = _behaviour?.VideoTexture;
        if (_uiSurface && _rawImage is not null)
        {
            _rawImage.Texture = texture;
            _rawImage.Color = Color.White;
        }
        else if (_meshRenderer is not null)
        {
            // A surface without a material of its own gets a plain one: a video shows unlit.
            if (_meshRenderer.SharedMaterial is null)
            {
                _meshRenderer.Material = new Material("Video", "Unlit/Texture");
            }

            _meshRenderer.Material!.MainTexture = texture;
        }
    }

    private void ClearSurface()
    {
        if (_uiSurface && _rawImage is not null)
        {
            _rawImage.Texture = null;
            _rawImage.Color = Color.Black;
        }
        else if (_meshRenderer?.SharedMaterial is not null)
        {
            _meshRenderer.Material!.MainTexture = null;
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, root))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    private static string Flag(bool value) => value ? "True" : "False";
}
