/*
 * Holds the application-wide options as plain public fields whose initialisers are the defaults,
 * so a new instance is complete before any data is read. AppData creates one and keeps it in its
 * Settings field. Assigning a field here runs no code: it neither checks the value nor marks the
 * settings as changed, so whoever edits one must also set IsDirty, which raises the revision on
 * the first change. The inherited dirty read covers the own flag, the removed mark and the
 * overrides.
 */
namespace Korvane.Data;

/// <summary>The application's settings; its overrides bind actions to application events.</summary>
public class AppSettings : ActionableDefinition
{
    /// <summary>
    /// Shared by every instance. ArFeatureSet is a separate text field that nothing in this class
    /// compares with this list, so a renamed entry here needs its default, "automatic", kept in
    /// step.
    /// </summary>
    public static readonly IReadOnlyList<string> ArFeatures = ["vision_only", "vio_alternative", "arkit_arcore", "automatic"];

    public static readonly IReadOnlyList<string> WorldCenterModes = ["device", "first_target"];

    /// <summary>
    /// Declared nullable like the other texts here, so a reader has to cope with null as well as
    /// with the default.
    /// </summary>
    public string? MinAppVersion = "1.0";
    public bool InternetRequired;
    public int QualitySettingsOffset;
    public int TargetFrameRate = 30;
    public bool CapResolution;
    public int MaxShortSideResolution = 1080;
    public bool HasSmallImages;
    public int SleepTimeout = -1;
    public bool AskForBirthdate;
    public bool ShowAugmentationUI = true;
    public bool ShowTargetsetUI;
    public float InstructionsTimeout = 5f;
    public bool UseWebView = true;
    public bool ShowWebviewToolbar = true;
    public string? NoInternetPage = "no-internet.html";
    public bool UseAnalytics = true;
    public string? AnalyticsId = string.Empty;
    public bool AskForNotificationPermission = true;
    public bool RecordLocation = true;
    public string? NotificationId = string.Empty;
    public string? StartupVideoUrl = string.Empty;
    public bool StartupVideoWhileLoading;
    public bool StartupVideoTapToStop = true;
    public bool StartupVideoDownloadFirst = true;
    public float AdaptiveSmoothing;
    public bool AllowFrontCamera;
    public bool AllowFlash = true;
    public bool AllowQRDecoding = true;
    public bool ShowQRButtonAtStartup = true;
    public bool LoadLastDataset = true;
    public float SearchingZelMarkTimeout = 5f;
    public float SearchingTrackableTimeout = 45f;
    /// <summary>
    /// Starts as the first entry of WorldCenterModes; an assignment is not checked against that
    /// list, so a misspelt mode is kept as written.
    /// </summary>
    public string? WorldCenterMode = "device";
    public bool AlwaysUseDeviceTracker;
    public bool AllowPlacementOnIOS = true;
    public bool AllowPlacementOnAndroid = true;
    public bool PlacementModeAutomatic = true;
    public float PlacementRaycastOffset = 0.5f;
    public string? ArFeatureSet = "automatic";
    public bool RequireARKitCoreForPlacement = true;
    public int MaxTrackedAugmentations = 2;
    public bool AllowFaceTracking;
    public float ContentDownloadTimeout = 4f;
    public int MaxLoadedAugmentations = 4;
    public bool ShowBrowserButton = true;
    public bool ShowBrowserAtStartup;
    public bool BrowserShowsScenes;
    public bool BrowserShowsTargetSets;
    public bool BrowserShowsAugmentations = true;
    public float ShadowDistanceMultiplierFar = 10f;
    public float ShadowDistanceMultiplierNear = 0.05f;
    public float CameraDistanceMultiplierFar = 20f;
    public float CameraDistanceMultiplierNear = 0.05f;
    public bool AllowRecording = true;
    public bool ShowRecordButtonOnStartup;
    public bool ShowReviewButton;
    public bool AllowSharingOniPads = true;
    public bool AllowPhotoSharing = true;
    public bool AllowVideoSharing = true;
    public bool AllowPhotoSaving = true;
    public bool AllowVideoSaving = true;
    public bool UseAlbumName_Android;
    public bool UseAlbumName_iOS = true;
    public string? AlbumName = string.Empty;
    public int ScreenshotResolutionMultiplier = 1;
    public string? ScreenshotTagToHide = "Dont Record";
    public bool PrewarmRecorder;
    public bool RecordSceneAudio;
    public bool RecordMicrophoneAudio;
    public float MaxRecordingLength = 30f;
    public int RecordingFrameRate = 30;
    public bool LoopVideoReview = true;
    public int MaxRecordingWidth = 720;

    /// <summary>The settings are always shown expanded in an authoring tool.</summary>
    public override bool IsExpanded
    {
        get => true;
        // The value reaches the base class's field, but the getter above ignores it: after writing
        // false, a read still gives true.
        set => base.IsExpanded = value;
    }
}
