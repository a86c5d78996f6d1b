using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>
/// Holds the last capture (a video path or a photo, never both) and shows it in the review panel:
/// the video through the review player, the photo as it is. While the panel is open the back key
/// closes it (unless a web page is showing, which answers it first), and a resume of the
/// application leaves it paused.
/// </summary>
public sealed class ReviewController : BaseController
{
    private bool _showReviewButton;
    private string? _lastVideoPath;
    private Texture2D? _lastImageTexture;

    public SceneObject? ReviewUI { get; set; }

    /// <summary>The button that opens the review; its first raw image shows a thumbnail.</summary>
    public SceneObject? ReviewButton { get; set; }

    public SceneObject? VideoControls { get; set; }

    public Event OnQueueSet { get; } = new();

    public Event OnReviewOpened { get; } = new();

    public Event OnReviewClosed { get; } = new();

    public StringEvent OnVideoReviewRequested { get; } = new();

    public Event<Texture2D> OnPhotoReviewRequested { get; } = new();

    public bool IsReviewOpen { get; private set; }

    public bool ShowReviewButton => _showReviewButton;

    public string? QueuedVideoPath => _lastVideoPath;

    public Texture2D? QueuedPhoto => _lastImageTexture;

    public void SetupController(bool showReviewButton) => _showReviewButton = showReviewButton;

    public void SetQueue(string videoPath)
    {
        _lastVideoPath = videoPath;
        _lastImageTexture = null;
        UIUtilities.EnableUI(ReviewButton, _showReviewButton, immediate: false);
        UIUtilities.EnableUI(VideoControls, true, immediate: false);
        OnQueueSet.Invoke();
    }

    public void SetQueue(Texture2D picture)
    {
        _lastImageTexture = picture;
        _lastVideoPath = null;
        UIUtilities.EnableUI(ReviewButton, _showReviewButton, immediate: false);
        UIUtilities.EnableUI(VideoControls, false, immediate: false);
        OnQueueSet.Invoke();
    }

    public void ShowMediaReview()
    {
        if (!string.IsNullOrEmpty(_lastVideoPath))
        {
            OnVideoReviewRequested.Invoke(_lastVideoPath);
        }
        else if (_lastImageTexture is not null)
        {
            OnPhotoReviewRequested.Invoke(_lastImageTexture);
        }

        ActivateMediaReview(true);
    }

    public void HideMediaReview() => ActivateMediaReview(false);

    public void ActivateMediaReview(bool active)
    {
        if (IsReviewOpen == active)
        {
            return;
        }

        IsReviewOpen = active;
        UIUtilities.EnableUI(ReviewUI, active, immediate: false);
        if (active)
        {
            OnReviewOpened.Invoke();
        }
        else
        {
            OnReviewClosed.Invoke();
        }
    }

    public void SetReviewButton(Texture texture)
    {
        if (ReviewButton?.GetComponentInChildren<RawImage>(includeInactive: true) is { } image)
        {
            image.Texture = texture;
        }
    }

    protected override void Awake()
    {
        UIUtilities.EnableUI(ReviewUI, false, immediate: true);
        UIUtilities.EnableUI(ReviewButton, false, immediate: true);
        UIUtilities.EnableUI(VideoControls, false, immediate: true);
    }

    // After the updates, so that the application's own back handling has seen the review open this frame.
    protected override void LateUpdate()
    {
        if (IsReviewOpen && World.Input.GetKeyDown(Key.Escape)
            && !(World.FindFirst<AppManager>(includeInactive: true)?.Web?.IsShowingPage ?? false))
        {
            HideMediaReview();
        }
    }
}
