using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// Fetches one file and reports it through events. Scene set-up may give it an address to fetch on
/// its first frame; code adds one and calls <see cref="StartDownload(string)"/>. The request is
/// chosen by the kind of result wanted; caching follows the file requests' rules.
/// </summary>
public sealed class FileDownloader : Component
{
    private bool _isDownloaded;
    private bool _everStarted;

    public FileDownloader()
    {
        // Registered before anyone else's, so they run first.
        OnDownloadTextCompleted.AddListener(_ => OnDownloadComplete.Invoke());
        OnDownloadFileCompleted.AddListener(_ => OnDownloadComplete.Invoke());
        OnDownloadTextureCompleted.AddListener(_ => OnDownloadComplete.Invoke());
        OnDownloadAudioCompleted.AddListener(_ => OnDownloadComplete.Invoke());
        OnDownloadObjectCompleted.AddListener(_ => OnDownloadComplete.Invoke());
        OnDownloadStarted.AddListener(() => _isDownloaded = true);
        OnDownloadComplete.AddListener(() => _isDownloaded = false);
        OnDownloadFailed.AddListener(_ => _isDownloaded = false);
    }

    /// <summary>An absolute address when it contains "://", otherwise a path on the content server.</summary>
    public string FileUrl { get; set; } = string.Empty;

    public HandlerType FileType { get; set; } = HandlerType.File;

    public int FileVersion { get; set; }

    public Event OnDownloadStarted { get; } = new();

    public Event<float> OnDownloadProgress { get; } = new();

    /// <summary>The request's error text, unchanged.</summary>
    public Event<string> OnDownloadFailed { get; } = new();

    public Event<string> OnDownloadTextCompleted { get; } = new();

    /// <summary>The local path of the cached copy.</summary>
    public Event<string> OnDownloadFileCompleted { get; } = new();

    public Event<Texture2D> OnDownloadTextureCompleted { get; } = new();

    public Event<SoundClip> OnDownloadAudioCompleted { get; } = new();

    public Event<SceneObject> OnDownloadObjectCompleted { get; } = new();

    /// <summary>After any of the completion events.</summary>
    public Event OnDownloadComplete { get; } = new();

    /// <summary>A download of this component is under way.</summary>
    public bool IsDownloading => _isDownloaded;

    public void StartDownload() => StartDownload(FileUrl, FileType, FileVersion);

    public void StartDownload(string url) => StartDownload(url, FileType, FileVersion);

    public void StartDownload(string url, HandlerType kind, int version)
    {
        FileUrl = url;
        FileType = kind;
        FileVersion = version;
        _everStarted = true;
        var file = new FileDefinition(url) { FileVersion = version };
        BaseRequest request;
        switch (kind)
        {
            case HandlerType.Buffer:
                var buffer = new GenericFileRequest(file, HandlerType.Buffer, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true);
                buffer.RegisterCallbacks(r => OnDownloadTextCompleted.Invoke(r.Text), OnDownloadProgress.Invoke, OnDownloadFailed.Invoke);
                request = buffer;
                break;
            case HandlerType.File:
                var copy = new GenericFileRequest(file, HandlerType.File, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true);
                copy.RegisterCallbacks(_ => OnDownloadFileCompleted.Invoke(copy.CachedPath), OnDownloadProgress.Invoke, OnDownloadFailed.Invoke);
                request = copy;
                break;
            case HandlerType.Texture:
                var picture = new TextureRequest(file);
                picture.RegisterCallbacks(OnDownloadTextureCompleted.Invoke, OnDownloadProgress.Invoke, OnDownloadFailed.Invoke);
                request = picture;
                break;
            case HandlerType.AudioClip:
                var sound = new AudioClipRequest(file);
                sound.RegisterCallbacks(OnDownloadAudioCompleted.Invoke, OnDownloadProgress.Invoke, OnDownloadFailed.Invoke);
                request = sound;
                break;
            case HandlerType.Bundle:
                // The package file is always the definition's android file, whatever the platform.
                var package = new BundleRequest(new BundleDefinition { AndroidFile = file });
                package.RegisterCallbacks(OnDownloadObjectCompleted.Invoke, OnDownloadProgress.Invoke, OnDownloadFailed.Invoke);
                request = package;
                break;
            default:
                return;
        }

        OnDownloadStarted.Invoke();
        request.EnqueueSend();
    }

    protected override void Start()
    {
        // Once per component: a download started by code before this first frame counts, even
        // when it has already finished (a cached file answers at once).
        if (!_isDownloaded && !_everStarted && !string.IsNullOrEmpty(FileUrl))
        {
            StartDownload();
        }
    }
}
