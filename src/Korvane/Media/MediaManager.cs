using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Media;

/// <summary>
/// The hub of media: it holds the share, gallery, photo, recording, review-player, watermark and
/// review controllers, applies the settings to them once the application has started (sharing
/// behind the age gate), opens the recording panel when content is shown, and tells the
/// application what was captured, saved and shared. Its operations are what the navigation bar's
/// photo and video buttons and the script steps "photo" and "record" call.
/// </summary>
public sealed class MediaManager : BaseManager<MediaManager>, IMediaManager
{
    /// <summary>The age a user must be older than to share when the settings ask for a birth date.</summary>
    public const int SharingAge = 13;

    private AppData? _appData;
    private bool _savingVideo;
    private bool _sharingVideo;

    public ShareController? Share { get; set; }

    public GalleryController? Gallery { get; set; }

    public ImageRecorderController? ImageRecorder { get; set; }

    public VideoRecorderController? VideoRecorder { get; set; }

    /// <summary>The review's player.</summary>
    public VideoPlayerController? VideoPlayer { get; set; }

    public WatermarkController? Watermark { get; set; }

    public ReviewController? Review { get; set; }

    /// <summary>The application runs (is not paused).</summary>
    public bool IsRunning { get; private set; }

    public AppData? AppData => _appData;

    public bool IsReviewOpen => Review?.IsReviewOpen ?? false;

    public bool IsRecording => VideoRecorder?.IsRecordingRequested ?? false;

    /// <summary>A photo is being taken.</summary>
    public bool IsTakingPhoto => ImageRecorder?.IsRecordingImage ?? false;

    public Event OnImageCaptured { get; } = new();

    public Event OnImageSaved { get; } = new();

    public Event OnImageShared { get; } = new();

    public Event OnVideoCaptured { get; } = new();

    public Event OnVideoSaved { get; } = new();

    public Event OnVideoShared { get; } = new();

    public void HandleDataLoaded(AppData data) => _appData = data;

    /// <summary>Applies the settings to every controller it holds.</summary>
    public void HandleAppStarted()
    {
        if (_appData?.Settings is not { } settings)
        {
            Log.Warning("[MediaManager] The application started without settings; media keeps its defaults");
            return;
        }

        var allowedByAge = !settings.AskForBirthdate || GetUserAge() > SharingAge;
        Share?.SetupController(allowedByAge && settings.AllowPhotoSharing, allowedByAge && settings.AllowVideoSharing);
        Gallery?.SetupController(settings.AllowPhotoSaving, settings.AllowVideoSaving, settings.UseAlbumName_Android, settings.AlbumName ?? string.Empty);
        ImageRecorder?.SetupController(settings.ScreenshotResolutionMultiplier, settings.ScreenshotTagToHide ?? string.Empty);
        if (VideoRecorder is not null)
        {
            VideoRecorder.TagToHide = settings.ScreenshotTagToHide ?? string.Empty;
            VideoRecorder.SetupController(
                settings.AllowRecording,
                settings.ShowRecordButtonOnStartup,
                settings.PrewarmRecorder,
                settings.RecordSceneAudio,
                settings.RecordMicrophoneAudio,
                settings.MaxRecordingLength,
                settings.RecordingFrameRate,
                settings.MaxRecordingWidth);
        }

        VideoPlayer?.SetupController(string.Empty, tapToStop: false, autoPlay: true, loop: settings.LoopVideoReview, downloadBeforePlaying: false);
        Review?.SetupController(settings.ShowReviewButton);
    }

    public void HandleAppToggled(bool running) => IsRunning = running;

    /// <summary>Content became visible: the recording panel comes up (when recording is allowed).</summary>
    public void HandleContentEnabled() => VideoRecorder?.ShowRecordingUI();

    public void TakePhoto()
    {
        if (ImageRecorder is null)
        {
            Log.Info("[MediaManager] No ImageRecorderController: no photo");
            return;
        }

        ImageRecorder.TakeScreenShot();
    }

    public void ToggleRecording()
    {
        if (VideoRecorder is null)
        {
            Log.Info("[MediaManager] No VideoRecorderController: no recording");
            return;
        }

        VideoRecorder.ToggleRecording();
    }

    public void StartRecording() => VideoRecorder?.StartRecording();

    public void StopRecording() => VideoRecorder?.StopRecording();

    /// <summary>A photo was taken: the review, share and gallery queue it.</summary>
    public void HandlePhotoTaken(Texture2D photo)
    {
        Review?.SetQueue(photo);
        Review?.SetReviewButton(photo);
        Share?.SetQueue(photo);
        Gallery?.SetQueue(photo);
        OnImageCaptured.Invoke();
    }

    /// <summary>A recording was finished: the review, share and gallery queue its file.</summary>
    public void HandleRecordingStopped(string path)
    {
        Review?.SetQueue(path);
        Share?.SetQueue(path);
        Gallery?.SetQueue(path);
        OnVideoCaptured.Invoke();
    }

    public void HandleSaveImage() => _savingVideo = false;

    public void HandleSaveVideo() => _savingVideo = true;

    public void HandleGallerySaveSucceeded() => (_savingVideo ? OnVideoSaved : OnImageSaved).Invoke();

    public void HandleSharingImage() => _sharingVideo = false;

    public void HandleSharingVideo() => _sharingVideo = true;

    public void HandleSharingSucceeded() => (_sharingVideo ? OnVideoShared : OnImageShared).Invoke();
}
