namespace Korvane.Data;

/// <summary>The application's settings; its overrides bind actions to application events.</summary>
public class AppSettings : ActionableDefinition
{
    public static readonly IReadOnlyList<string> arFeatures = ["vision_only", "vio_alternative", "arkit_arcore", "automatic"];

    public static readonly IReadOnlyList<string> worldCenterModes = ["device", "first_target"];

    public string? minAppVersion = "1.0";
    public bool internetRequired;
    public int qualitySettingsOffset;
    public int targetFrameRate = 30;
    public bool capResolution;
    public int maxShortSideResolution = 1080;
    public bool hasSmallImages;
    public int sleepTimeout = -1;
    public bool askForBirthdate;
    public bool showAugmentationUI = true;
    public bool showTargetsetUI;
    public float instructionsTimeout = 5f;
    public bool useWebView = true;
    public bool showWebviewToolbar = true;
    public string? noInternetPage = "no-internet.html";
    public bool useAnalytics = true;
    public string? analyticsId = string.Empty;
    public bool askForNotificationPermission = true;
    public bool recordLocation = true;
    public string? notificationId = string.Empty;
    public string? startupVideoUrl = string.Empty;
    public bool startupVideoWhileLoading;
    public bool startupVideoTapToStop = true;
    public bool startupVideoDownloadFirst = true;
    public float adaptiveSmoothing;
    public bool allowFrontCamera;
    public bool allowFlash = true;
    public bool allowQRDecoding = true;
    public bool showQRButtonAtStartup = true;
    public bool loadLastDataset = true;
    public float searchingZelMarkTimeout = 5f;
    public float searchingTrackableTimeout = 45f;
    public string? worldCenterMode = "device";
    public bool alwaysUseDeviceTracker;
    public bool allowPlacementOnIOS = true;
    public bool allowPlacementOnAndroid = true;
    public bool placementModeAutomatic = true;
    public float placementRaycastOffset = 0.5f;
    public string? arFeatureSet = "automatic";
    public bool requireARKitCoreForPlacement = true;
    public int maxTrackedAugmentations = 2;
    public bool allowFaceTracking;
    public float contentDownloadTimeout = 4f;
    public int maxLoadedAugmentations = 4;
    public bool showBrowserButton = true;
    public bool showBrowserAtStartup;
    public bool browserShowsScenes;
    public bool browserShowsTargetSets;
    public bool browserShowsAugmentations = true;
    public float shadowDistanceMultiplierFar = 10f;
    public float shadowDistanceMultiplierNear = 0.05f;
    public float cameraDistanceMultiplierFar = 20f;
    public float cameraDistanceMultiplierNear = 0.05f;
    public bool allowRecording = true;
    public bool showRecordButtonOnStartup;
    public bool showReviewButton;
    public bool allowSharingOniPads = true;
    public bool allowPhotoSharing = true;
    public bool allowVideoSharing = true;
    public bool allowPhotoSaving = true;
    public bool allowVideoSaving = true;
    public bool useAlbumName_Android;
    public bool useAlbumName_iOS = true;
    public string? albumName = string.Empty;
    public int screenshotResolutionMultiplier = 1;
    public string? screenshotTagToHide = "Dont Record";
    public bool prewarmRecorder;
    public bool recordSceneAudio;
    public bool recordMicrophoneAudio;
    public float maxRecordingLength = 30f;
    public int recordingFrameRate = 30;
    public bool loopVideoReview = true;
    public int maxRecordingWidth = 720;

    /// <summary>The settings are always shown expanded in an authoring tool.</summary>
    public override bool IsExpanded
    {
        get => true;
        set => base.IsExpanded = value;
    }
}
