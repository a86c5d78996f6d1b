/*
 * Queues one capture and shares it through an ISharerBehaviour on the same object. SetQueue
 * replaces the queued item and updates the button; ShareQueue sends it to ShareVideo or
 * ShareImage, which check the setting, raise the start event and call the behaviour with
 * OnShareComplete and OnShareFailed as callbacks. Those clear the sharing flag and raise the
 * outcome event, then the common finished event. Awake has to run before a share, since it finds
 * or adds the behaviour.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>
/// Holds the last capture (a video path or a photo, never both) and passes it to the platform's
/// share (on the desktop: the file handed to the default application, or its folder opened), as
/// the settings allow.
/// </summary>
public sealed class ShareController : BaseController
{
    private bool _allowPhotoShare = true;
    private bool _allowVideoShare = true;
    private ISharerBehaviour? _behaviour;
    private string? _lastVideoPath;
    private Texture2D? _lastImageTexture;
    private bool _isSharing;

    public Button? ShareButton { get; set; }

    public Event OnQueueSet { get; } = new();

    public Event OnSharingFinshed { get; } = new();

    public Event OnSharingSucceeded { get; } = new();

    public Event OnSharingFailed { get; } = new();

    public Event OnSharingImage { get; } = new();

    public Event OnSharingVideo { get; } = new();

    public ISharerBehaviour? Behaviour => _behaviour;

    public bool AllowPhotoShare => _allowPhotoShare;

    public bool AllowVideoShare => _allowVideoShare;

    public bool IsSharing => _isSharing;

    public string? QueuedVideoPath => _lastVideoPath;

    public Texture2D? QueuedPhoto => _lastImageTexture;

    /// <summary>Whether files may be written for sharing: the desktop grants it when there is a home folder.</summary>
    public bool HasPermission => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME"));

    public void SetupController(bool allowPhotoShare, bool allowVideoShare)
    {
        // Sharing obeys the new values from the next call on, while the button's visibility
        // follows only at the next SetQueue.
        _allowPhotoShare = allowPhotoShare;
        _allowVideoShare = allowVideoShare;
    }

    public override void Initialize()
    {
        UIUtilities.EnableUI(ShareButton?.SceneObject, false, immediate: true);
        base.Initialize();
    }

    public void SetQueue(string videoPath)
    {
        _lastVideoPath = videoPath;
        // Clearing the other kind keeps at most one capture queued, which ShareQueue relies on
        // because it tries the video first.
        _lastImageTexture = null;
        // The capture is queued even when its kind may not be shared; only the button stays
        // hidden, and ShareVideo checks the setting again.
        ShowButton(_allowVideoShare);
        OnQueueSet.Invoke();
    }

    public void SetQueue(Texture2D picture)
    {
        _lastImageTexture = picture;
        _lastVideoPath = null;
        ShowButton(_allowPhotoShare);
        OnQueueSet.Invoke();
    }

    public void ShareQueue()
    {
        if (!string.IsNullOrEmpty(_lastVideoPath))
        {
            ShareVideo(_lastVideoPath);
        }
        else if (_lastImageTexture is not null)
        {
            ShareImage(_lastImageTexture);
        }
    }

    public void ShareVideo(string videoPath)
    {
        if (!_allowVideoShare)
        {
            return;
        }

        Log.Info("[ShareController] ShareVideo: " + videoPath);
        // Set before the event and the call, so handlers already see IsSharing as true; the
        // behaviour's callback clears it.
        _isSharing = true;
        OnSharingVideo.Invoke();
        _behaviour?.ShareVideo(videoPath, OnShareComplete, OnShareFailed);
    }

    public void ShareImage(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!_allowPhotoShare)
        {
            return;
        }

        Log.Info("[ShareController] ShareImage: " + picture.Name + " res: " + picture.Width + " x " + picture.Height);
        _isSharing = true;
        OnSharingImage.Invoke();
        _behaviour?.ShareImage(picture, OnShareComplete, OnShareFailed);
    }

    public void OnShareComplete()
    {
        Log.Info("[ShareController] OnShareComplete");
        // Cleared first, so handlers of both events see the share as over; OnSharingFinshed comes
        // last, after success and failure alike.
        _isSharing = false;
        OnSharingSucceeded.Invoke();
        OnSharingFinshed.Invoke();
    }

    public void OnShareFailed()
    {
        Log.Error("[ShareController] OnShareFailed");
        _isSharing = false;
        OnSharingFailed.Invoke();
        OnSharingFinshed.Invoke();
    }

    /// <summary>
    /// A sharer already on the object wins; the desktop one is added only when there is none.
    /// </summary>
    protected override void Awake() => _behaviour = GetComponent<ISharerBehaviour>() ?? SceneObject.AddComponent<NAT_ShareController>();

    private void ShowButton(bool allowed)
    {
        UIUtilities.EnableUI(ShareButton?.SceneObject, allowed, immediate: false);
        if (ShareButton is not null)
        {
            ShareButton.Interactable = true;
        }
    }
}
