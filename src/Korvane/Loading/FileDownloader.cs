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
    private bool everStarted;

    public FileDownloader()
    {
        // Registered before anyone else's, so they run first.
        onDownloadTextCompleted.AddListener(_ => onDownloadComplete.Invoke());
        onDownloadFileCompleted.AddListener(_ => onDownloadComplete.Invoke());
        onDownloadTextureCompleted.AddListener(_ => onDownloadComplete.Invoke());
        onDownloadAudioCompleted.AddListener(_ => onDownloadComplete.Invoke());
        onDownloadObjectCompleted.AddListener(_ => onDownloadComplete.Invoke());
        onDownloadStarted.AddListener(() => _isDownloaded = true);
        onDownloadComplete.AddListener(() => _isDownloaded = false);
        onDownloadFailed.AddListener(_ => _isDownloaded = false);
    }

#pragma warning disable IDE1006 // settings and events keep the names scene set-up uses
    /// <summary>An absolute address when it contains "://", otherwise a path on the content server.</summary>
    public string fileUrl { get; set; } = string.Empty;

    public HandlerType fileType { get; set; } = HandlerType.File;

    public int fileVersion { get; set; }

    public Event onDownloadStarted { get; } = new();

    public Event<float> onDownloadProgress { get; } = new();

    /// <summary>The request's error text, unchanged.</summary>
    public Event<string> onDownloadFailed { get; } = new();

    public Event<string> onDownloadTextCompleted { get; } = new();

    /// <summary>The local path of the cached copy.</summary>
    public Event<string> onDownloadFileCompleted { get; } = new();

    public Event<Texture2D> onDownloadTextureCompleted { get; } = new();

    public Event<SoundClip> onDownloadAudioCompleted { get; } = new();

    public Event<SceneObject> onDownloadObjectCompleted { get; } = new();

    /// <summary>After any of the completion events.</summary>
    public Event onDownloadComplete { get; } = new();
#pragma warning restore IDE1006

    /// <summary>A download of this component is under way.</summary>
    public bool IsDownloading => _isDownloaded;

    public void StartDownload() => StartDownload(fileUrl, fileType, fileVersion);

    public void StartDownload(string url) => StartDownload(url, fileType, fileVersion);

    public void StartDownload(string url, HandlerType kind, int version)
    {
        fileUrl = url;
        fileType = kind;
        fileVersion = version;
        everStarted = true;
        var file = new FileDefinition(url) { fileVersion = version };
        BaseRequest request;
        switch (kind)
        {
            case HandlerType.Buffer:
                var buffer = new GenericFileRequest(file, HandlerType.Buffer, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true);
                buffer.RegisterCallbacks(r => onDownloadTextCompleted.Invoke(r.Text), onDownloadProgress.Invoke, onDownloadFailed.Invoke);
                request = buffer;
                break;
            case HandlerType.File:
                var copy = new GenericFileRequest(file, HandlerType.File, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true);
                copy.RegisterCallbacks(_ => onDownloadFileCompleted.Invoke(copy.CachedPath), onDownloadProgress.Invoke, onDownloadFailed.Invoke);
                request = copy;
                break;
            case HandlerType.Texture:
                var picture = new TextureRequest(file);
                picture.RegisterCallbacks(onDownloadTextureCompleted.Invoke, onDownloadProgress.Invoke, onDownloadFailed.Invoke);
                request = picture;
                break;
            case HandlerType.AudioClip:
                var sound = new AudioClipRequest(file);
                sound.RegisterCallbacks(onDownloadAudioCompleted.Invoke, onDownloadProgress.Invoke, onDownloadFailed.Invoke);
                request = sound;
                break;
            case HandlerType.Bundle:
                // The package file is always the definition's android file, whatever the platform.
                var package = new BundleRequest(new BundleDefinition { androidFile = file });
                package.RegisterCallbacks(onDownloadObjectCompleted.Invoke, onDownloadProgress.Invoke, onDownloadFailed.Invoke);
                request = package;
                break;
            default:
                return;
        }

        onDownloadStarted.Invoke();
        request.EnqueueSend();
    }

    protected override void Start()
    {
        // Once per component: a download started by code before this first frame counts, even
        // when it has already finished (a cached file answers at once).
        if (!_isDownloaded && !everStarted && !string.IsNullOrEmpty(fileUrl))
        {
            StartDownload();
        }
    }
}
