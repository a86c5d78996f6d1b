using Korvane.App;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.UI;

namespace Korvane.Core;

/// <summary>
/// Owns the application's life: collects and initialises the controllers, obtains the application
/// data, creates the app and scene objects, loads what the data marks for start-up and then runs
/// the application, keeping its state across pauses. It broadcasts named events to every data
/// behaviour so that the data can bind actions to them.
/// </summary>
/// <remarks>
/// Controllers that are not part of this build are reached through their interfaces and may be
/// absent: what needs one is then skipped, with one info line saying so.
/// </remarks>
public sealed partial class AppManager : BaseManager<AppManager>
{
    public const string LaunchCountKey = "launch_count";
    public const string LastVersionKey = "last_version";
    public const string ShowFirstTimeKey = "toggle_first_time";
    public const string ShowRecordingPromptKey = "display_recording_prompt";
    public const string LastTargetSetKey = "last_targetset_loaded";
    public const string AppModeKey = "app_mode";
    public const string DemoMode = "demo_mode";

    private readonly List<IController> _allController = [];
    private readonly List<SceneBehaviour> _scenes = [];
    private readonly HashSet<string> reportedAbsences = new(StringComparer.Ordinal);
    private string _minAppVersion = "1.0.0";
    private bool _askForBirthdate;
    private bool _loadLastDataset;
    private AppState _state = (AppState)(-1);
    private AppBehaviour? _appBehaviour;
    private bool _appStarted;
    private AppData? _appData;
    private bool _lastContentFailedToLoad;
    private Routine? startupRoutine;
    private (int Complete, int Total) loggedProgress = (-1, -1);

#pragma warning disable IDE1006 // references and events keep the names scene set-up binds
    public IAppUIController? appUI { get; set; }

    public IScreenController? screen { get; set; }

    public IWebController? web { get; set; }

    public IAppMessages? message { get; set; }

    public IAnalyticsController? analytics { get; set; }

    public INotificationController? notification { get; set; }

    /// <summary>The application data controller; its single instance when the set-up names none.</summary>
    public DataController? data { get; set; }

    public IQualitySettingsController? quality { get; set; }

    public ICommandController? command { get; set; }

    public IVideoPlayerController? videoPlayer { get; set; }

    public IBrowserController? browser { get; set; }

    public RequestController? requests { get; set; }

    /// <summary>The debug controller's developer mode.</summary>
    public IDeveloperMode? debug { get; set; }

    public IPlatformController? platform { get; set; }

    public IARManager? arManager { get; set; }

    public IContentManager? contentManager { get; set; }

    public IMediaManager? mediaManager { get; set; }

    /// <summary>The collection view, refreshed when content changes.</summary>
    public ICollectionView? trovary { get; set; }

    public Event onAppStarting { get; } = new();

    public Event onStartupComplete { get; } = new();

    public Event onAppStarted { get; } = new();

    public Event onAppPaused { get; } = new();

    public Event onAppUnpaused { get; } = new();

    public Event<AppData> onAppDataLoaded { get; } = new();

    /// <summary>True when the application runs, false when it pauses.</summary>
    public Event<bool> onAppToggled { get; } = new();

    /// <summary>Start-up stopped for want of application data.</summary>
    public Event onStartupFailed { get; } = new();
#pragma warning restore IDE1006

    public bool IsRunning => _state == AppState.Running;

    /// <summary>The current state; −1 (no state) until start-up begins.</summary>
    public AppState State => _state;

    /// <summary>The application data in use; null until it is loaded.</summary>
    public AppData? AppData => _appData;

    public IReadOnlyList<SceneBehaviour> AllScenes => _scenes;

    /// <summary>The runtime object of the app settings, once the data is loaded.</summary>
    public AppBehaviour? AppBehaviour => _appBehaviour;

    /// <summary>Every controller found on the first frame, in scene order.</summary>
    public IReadOnlyList<IController> Controllers => _allController;

    /// <summary>Start-up stopped because neither copy of the application data could be read.</summary>
    public bool DidStartupFail { get; private set; }

    /// <summary>The stage the start-up screen shows (null before the first).</summary>
    public LoadingUIState? LoadingState { get; private set; }

    /// <summary>The start-up bar: value 0–1 and its "complete of total" counters.</summary>
    public (float Value, int Complete, int Total) StartupProgress { get; private set; }

    /// <summary>The version of the running application.</summary>
    public string ApplicationVersion => World.Application.Identity.Version;

    /// <summary>The debug controller reports developer mode.</summary>
    public bool IsDevelopmentMode => debug?.GetDevMode() ?? false;

    public void StartApp()
    {
        Log.Info("[AppManager] StartApp");
        SetAppState(AppState.Starting);
    }

    public void RunApp()
    {
        Log.Info("[AppManager] RunApp");
        if (_state == AppState.Paused && IsMessageShowing)
        {
            message!.HideMessage();
        }

        RefreshCollectionView();
        browser?.UpdateNavbarUI();
        SetAppState(AppState.Running);
    }

    public void PauseApp()
    {
        Log.Info("[AppManager] PauseApp");
        SetAppState(AppState.Paused);
    }

    public void SetAppState(AppState newState)
    {
        if (newState == _state)
        {
            return;
        }

        _state = newState;
        switch (newState)
        {
            case AppState.Paused:
                onAppPaused.Invoke();
                onAppToggled.Invoke(false);
                BroadcastEvent("on_app_paused");
                break;
            case AppState.Running:
                if (!_appStarted)
                {
                    _appStarted = true;
                    HandleAppStarted();
                    onAppStarted.Invoke();
                    BroadcastEvent("on_app_started");
                }

                onAppUnpaused.Invoke();
                onAppToggled.Invoke(true);
                BroadcastEvent("on_app_unpaused");
                break;
            case AppState.Starting:
                if (appUI is not null)
                {
                    appUI.ShowStartupUI();
                }
                else
                {
                    Absent("AppUIController", "the start-up screen");
                }

                onAppStarting.Invoke();
                BroadcastEvent("on_app_starting");
                break;
        }
    }

    /// <summary>
    /// Delivers a named event to every scene, then the app object, then every augmentation and
    /// every trackable. Before the data is in use nothing receives it and nothing is logged.
    /// </summary>
    public void BroadcastEvent(string eventName)
    {
        if (_appData is null)
        {
            return;
        }

        Log.Info("[AppManager] BroadcastEvent: " + eventName);
        foreach (var scene in _scenes.ToArray())
        {
            if (!scene.IsDestroyed)
            {
                scene.HandleEvent(eventName, null);
            }
        }

        if (_appBehaviour is { IsDestroyed: false } app)
        {
            app.HandleEvent(eventName, null);
        }

        contentManager?.BroadcastEvent(eventName);
        arManager?.BroadcastEvent(eventName);
    }

    /// <summary>Keeps the data and configures the controllers from its settings, then creates the scene objects.</summary>
    public void HandleDataLoaded(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("[AppManager] HandleDataLoaded");
        _appData = data;
        var settings = data.settings ?? new AppSettings();
        _minAppVersion = settings.minAppVersion ?? string.Empty;
        _askForBirthdate = settings.askForBirthdate;
        _loadLastDataset = settings.loadLastDataset;

        Configure(appUI, "AppUIController", ui => ui.SetupController(settings.instructionsTimeout, false));
        Configure(screen, "ScreenController", s => s.SetupController(settings.targetFrameRate, settings.capResolution, settings.maxShortSideResolution, settings.sleepTimeout));
        Configure(web, "WebController", w => w.SetupController(data.links, settings.useWebView, settings.showWebviewToolbar, settings.noInternetPage ?? string.Empty));
        Configure(message, "MessageController", m => m.SetupController(data.messages, data.links, settings.internetRequired));
        Configure(notification, "NotificationController", n => n.SetupController(settings.notificationId ?? string.Empty, settings.askForNotificationPermission));
        Configure(quality, "QualitySettingsController", q => q.qualitySettingsOffset = settings.qualitySettingsOffset);
        Configure(videoPlayer, "VideoPlayerController", v => v.SetupController(settings.startupVideoUrl ?? string.Empty, settings.startupVideoTapToStop, true, false, settings.startupVideoDownloadFirst));
        Configure(browser, "BrowserController", b => b.SetupController(settings.showBrowserButton, settings.showBrowserAtStartup, settings.showAugmentationUI, settings.showTargetsetUI));
        CreateDataBehaviours(data);
    }

    protected override void Start()
    {
        // The scene set-up is complete by the first frame: every controller it made is here.
        _allController.Clear();
        foreach (var controller in World.FindAll<IController>())
        {
            _allController.Add(controller);
        }

        data ??= DataController.Instance;
        requests ??= RequestController.Instance;
        World.AfterUpdates.AddListener(AfterUpdates);
        startupRoutine = StartRoutine(StartupRoutine());
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) && !IsBackTakenElsewhere())
        {
            if (message is not null)
            {
                message.ShowQuitMessage();
            }
            else
            {
                Log.Info("[AppManager] Back pressed; no MessageController to ask whether to quit");
            }
        }

        if (appUI is not null)
        {
            if (_state == AppState.Running)
            {
                appUI.ShowNavbarUI();
            }
            else
            {
                appUI.HideNavbarUI();
            }
        }
    }

    protected override void OnDestroy()
    {
        World.AfterUpdates.RemoveListener(AfterUpdates);
        StopRoutine(startupRoutine);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_appStarted)
        {
            return;
        }

        if (paused)
        {
            if (_lastContentFailedToLoad)
            {
                // The next launch starts afresh rather than resuming on content that would not load.
                Log.Info("[AppManager] Content failed to load; quitting instead of pausing");
                World.Application.Quit();
            }
            else if (_state == AppState.Running)
            {
                PauseApp();
            }

            return;
        }

        if ((web?.IsShowingPage ?? false) || (mediaManager?.IsReviewOpen ?? false))
        {
            return;
        }

        RunApp();
    }

    private bool IsMessageShowing => message?.IsShowingMessage ?? false;

    /// <summary>A web page, the media review or a message answers the back key before the quit prompt does.</summary>
    private bool IsBackTakenElsewhere() =>
        (web?.IsShowingPage ?? false) || (mediaManager?.IsReviewOpen ?? false) || IsMessageShowing;

    private void AfterUpdates()
    {
        arManager?.UpdateTrackablePositions();
        contentManager?.UpdateContentPositions();
        arManager?.UpdateAttachedContent();
    }

    private void CreateDataBehaviours(AppData data)
    {
        var parent = new SceneObject("Scenes", World);
        foreach (var scene in data.scenes)
        {
            if (scene is not null)
            {
                _scenes.Add(SceneBehaviour.Create(scene, parent.Transform));
            }
        }
    }

    private void RefreshCollectionView() => trovary?.UpdateTrovary();

    private void Configure<T>(T? controller, string name, Action<T> setUp)
        where T : class
    {
        if (controller is null)
        {
            Absent(name, "its set-up from the settings");
            return;
        }

        setUp(controller);
    }

    /// <summary>Says once per part and purpose, as a debug line, that a part of the application is not in this build.</summary>
    private void Absent(string part, string what)
    {
        if (reportedAbsences.Add(part + "\n" + what))
        {
            Log.Debug($"[AppManager] No {part}: {what} skipped");
        }
    }
}
