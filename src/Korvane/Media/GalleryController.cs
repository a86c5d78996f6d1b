/*
 * Keeps one queued capture and passes it to a gallery behaviour, which reports back through
 * OnSaveComplete or OnSaveFailed. SetQueue stores the item and shows the button if that kind may
 * be saved; SaveQueue then picks SaveVideo or SaveImage by which field is filled. Awake must have
 * run before a save, since it finds the behaviour. The save methods can also be called directly
 * with an item that was never queued.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>
/// Holds the last capture (a video path or a photo, never both) and saves it to the platform's
/// gallery (on the desktop: the user's pictures and videos folders), into the album the settings
/// name when they ask for one. A saved item's button stays off until something new is queued.
/// </summary>
public sealed class GalleryController : BaseController
{
    private bool _allowPhotoSaving = true;
    private bool _allowVideoSaving = true;
    private bool _useAlbumName = true;
    private string _albumName = string.Empty;
    private IGalleryBehaviour? _behaviour;
    private string? _lastVideoPath;
    private Texture2D? _lastImageTexture;
    /// <summary>
    /// True from just before the save event until one of the two callbacks runs.
    /// </summary>
    private bool _isSaving;

    public Button? SaveButton { get; set; }

    public Event OnQueueSet { get; } = new();

    public Event OnGallerySaveFinished { get; } = new();

    public Event OnGallerySaveSucceeded { get; } = new();

    public Event OnGallerySaveFailed { get; } = new();

    public Event OnSaveImage { get; } = new();

    public Event OnSaveVideo { get; } = new();

    public IGalleryBehaviour? Behaviour => _behaviour;

    public bool AllowPhotoSaving => _allowPhotoSaving;

    public bool AllowVideoSaving => _allowVideoSaving;

    public bool UseAlbumName => _useAlbumName;

    public string AlbumName => _albumName;

    public bool IsSaving => _isSaving;

    public string? QueuedVideoPath => _lastVideoPath;

    public Texture2D? QueuedPhoto => _lastImageTexture;

    /// <summary>Whether the gallery may be written: the desktop grants it when there is a home folder.</summary>
    public bool HasPermission => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME"));

    /// <summary>
    /// The save methods obey new permissions at once, but the button's visibility follows them only
    /// at the next SetQueue. Turning photos off while one is queued leaves the button showing, yet
    /// SaveImage returns without doing anything.
    /// </summary>
    public void SetupController(bool allowPhotoSaving, bool allowVideoSaving, bool useAlbumName, string albumName)
    {
        _allowPhotoSaving = allowPhotoSaving;
        _allowVideoSaving = allowVideoSaving;
        _useAlbumName = useAlbumName;
        _albumName = albumName ?? string.Empty;
    }

    public override void Initialize()
    {
        // Nothing is queued at the start, so the button stays hidden until SetQueue shows it.
        UIUtilities.EnableUI(SaveButton?.SceneObject, false, immediate: true);
        base.Initialize();
    }

    public void SetQueue(string videoPath)
    {
        _lastVideoPath = videoPath;
        // Clearing the other kind keeps the queue to one item; SaveQueue tests the video first, so
        // a leftover path would win over a newer photo.
        _lastImageTexture = null;
        ShowButton(_allowVideoSaving);
        OnQueueSet.Invoke();
    }

    public void SetQueue(Texture2D picture)
    {
        _lastImageTexture = picture;
        _lastVideoPath = null;
        ShowButton(_allowPhotoSaving);
        OnQueueSet.Invoke();
    }

    /// <summary>
    /// Does nothing when the queue is empty. The item stays queued after a save, whatever the
    /// outcome, so a failed one can be tried again.
    /// </summary>
    public void SaveQueue()
    {
        if (!string.IsNullOrEmpty(_lastVideoPath))
        {
            SaveVideo(_lastVideoPath);
        }
        else if (_lastImageTexture is not null)
        {
            SaveImage(_lastImageTexture);
        }
    }

    public void SaveVideo(string videoPath)
    {
        if (!_allowVideoSaving)
        {
            return;
        }

        Log.Info("[GalleryController] SaveVideo: " + videoPath);
        // Set before the event and the call, so listeners already see IsSaving as true and a
        // callback that comes during the call is not overwritten.
        _isSaving = true;
        OnSaveVideo.Invoke();
        _behaviour?.SaveVideo(videoPath, OnSaveComplete, OnSaveFailed, Album);
    }

    public void SaveImage(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!_allowPhotoSaving)
        {
            return;
        }

        Log.Info("[GalleryController] SaveImage: " + picture.Name + " res: " + picture.Width + " x " + picture.Height);
        _isSaving = true;
        OnSaveImage.Invoke();
        _behaviour?.SaveImage(picture, OnSaveComplete, OnSaveFailed, Album);
    }

    public void OnSaveComplete()
    {
        Log.Info("[GalleryController] OnSaveComplete");
        _isSaving = false;
        if (SaveButton is not null)
        {
            // Switched off before the events: a listener that queues the next item turns the
            // button on again through ShowButton, and a later switch-off would undo that.
            SaveButton.Interactable = false;
        }

        OnGallerySaveSucceeded.Invoke();
        OnGallerySaveFinished.Invoke();
    }

    public void OnSaveFailed()
    {
        Log.Error("[GalleryController] OnSaveFailed");
        _isSaving = false;
        if (SaveButton is not null)
        {
            // Left usable so that the same item can be retried.
            SaveButton.Interactable = true;
        }

        // Listeners hear the specific outcome first, then the finished event that success and
        // failure share.
        OnGallerySaveFailed.Invoke();
        OnGallerySaveFinished.Invoke();
    }

    /// <summary>
    /// A gallery behaviour already on the scene object takes precedence; the default one is added
    /// only when there is none.
    /// </summary>
    protected override void Awake() => _behaviour = GetComponent<IGalleryBehaviour>() ?? SceneObject.AddComponent<NAT_ShareController>();

    /// <summary>The album the platform is given: the name when albums are used and one is set, else none.</summary>
    private string? Album => _useAlbumName && !string.IsNullOrEmpty(_albumName) ? _albumName : null;

    private void ShowButton(bool allowed)
    {
        UIUtilities.EnableUI(SaveButton?.SceneObject, allowed, immediate: false);
        if (SaveButton is not null)
        {
            // Set even when the button is being hidden, which clears the off state left by an
            // earlier successful save.
            SaveButton.Interactable = true;
        }
    }
}
