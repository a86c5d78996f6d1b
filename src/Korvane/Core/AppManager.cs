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
    private readonly HashSet<string> _reportedAbsences = new(StringComparer.Ordinal);
    private string _minAppVersion = "1.0.0";
    private bool _askForBirthdate;
    private bool _loadLastDataset;
    private AppState _state = (AppState)(-1);
    private AppBehaviour? _appBehaviour;
    private bool _appStarted;
    private AppData? _appData;
    private bool _lastContentFailedToLoad;
    private Routine? _startupRoutine;
    private (int Complete, int Total) _loggedProgress = (-1, -1);

    public IAppUIController? AppUI { get; set; }

    public IScreenController? Screen { get; set; }

    public IWebController? Web { get; set; }

    public IAppMessages? Message { get; set; }

    public IAnalyticsController? Analytics { get; set; }

    public INotificationController? Notification { get; set; }

    /// <summary>The application data controller; its single instance when the set-up names none.</summary>
    public DataController? Data { get; set; }

    public IQualitySettingsController? Quality { get; set; }

    public ICommandController? Command { get; set; }

    public IVideoPlayerController? VideoPlayer { get; set; }

    public IBrowserController? Browser { get; set; }

    public RequestController? Requests { get; set; }

    /// <summary>The debug controller's developer mode.</summary>
    public IDeveloperMode? Debug { get; set; }

    public IPlatformController? Platform { get; set; }

    public IARManager? ArManager { get; set; }

    public IContentManager? ContentManager { get; set; }

    public IMediaManager? MediaManager { get; set; }

    /// <summary>The collection view, refreshed when content changes.</summary>
    public ICollectionView? Trovary { get; set; }

    public Event OnAppStarting { get; } = new();

    public Event OnStartupComplete { get; } = new();

    public Event OnAppStarted { get; } = new();

    public Event OnAppPaused { get; } = new();

    public Event OnAppUnpaused { get; } = new();

    public Event<AppData> OnAppDataLoaded { get; } = new();

    /// <summary>True when the application runs, false when it pauses.</summary>
    public Event<bool> OnAppToggled { get; } = new();

    /// <summary>Start-up stopped for want of application data.</summary>
    public Event OnStartupFailed { get; } = new();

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
    public bool IsDevelopmentMode => Debug?.GetDevMode() ?? false;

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
            Message!.HideMessage();
        }

        RefreshCollectionView();
        Browser?.UpdateNavbarUI();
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
                OnAppPaused.Invoke();
                OnAppToggled.Invoke(false);
                BroadcastEvent("on_app_paused");
                break;
            case AppState.Running:
                if (!_appStarted)
                {
                    _appStarted = true;
                    HandleAppStarted();
                    OnAppStarted.Invoke();
                    BroadcastEvent("on_app_started");
                }

                OnAppUnpaused.Invoke();
                OnAppToggled.Invoke(true);
                BroadcastEvent("on_app_unpaused");
                break;
            case AppState.Starting:
                if (AppUI is not null)
                {
                    AppUI.ShowStartupUI();
                }
                else
                {
                    Absent("AppUIController", "the start-up screen");
                }

                OnAppStarting.Invoke();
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

        ContentManager?.BroadcastEvent(eventName);
        ArManager?.BroadcastEvent(eventName);
    }

    /// <summary>Keeps the data and configures the controllers from its settings, then creates the scene objects.</summary>
    public void HandleDataLoaded(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("[AppManager] HandleDataLoaded");
        _appData = data;
        var settings = data.Settings ?? new AppSettings();
        _minAppVersion = settings.MinAppVersion ?? string.Empty;
        _askForBirthdate = settings.AskForBirthdate;
        _loadLastDataset = settings.LoadLastDataset;

        Configure(AppUI, "AppUIController", ui => ui.SetupController(settings.InstructionsTimeout, false));
        Configure(Screen, "ScreenController", s => s.SetupController(settings.TargetFrameRate, settings.CapResolution, settings.MaxShortSideResolution, settings.SleepTimeout));
        Configure(Web, "WebController", w => w.SetupController(data.Links, settings.UseWebView, settings.ShowWebviewToolbar, settings.NoInternetPage ?? string.Empty));
        Configure(Message, "MessageController", m => m.SetupController(data.Messages, data.Links, settings.InternetRequired));
        Configure(Notification, "NotificationController", n => n.SetupController(settings.NotificationId ?? string.Empty, settings.AskForNotificationPermission));
        Configure(Quality, "QualitySettingsController", q => q.QualitySettingsOffset = settings.QualitySettingsOffset);
        Configure(VideoPlayer, "VideoPlayerController", v => v.SetupController(settings.StartupVideoUrl ?? string.Empty, settings.StartupVideoTapToStop, true, false, settings.StartupVideoDownloadFirst));
        Configure(Browser, "BrowserController", b => b.SetupController(settings.ShowBrowserButton, settings.ShowBrowserAtStartup, settings.ShowAugmentationUI, settings.ShowTargetsetUI));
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

        Data ??= DataController.Instance;
        Requests ??= RequestController.Instance;
        World.AfterUpdates.AddListener(AfterUpdates);
        _startupRoutine = StartRoutine(StartupRoutine());
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) && !IsBackTakenElsewhere())
        {
            if (Message is not null)
            {
                Message.ShowQuitMessage();
            }
            else
            {
                Log.Info("[AppManager] Back pressed; no MessageController to ask whether to quit");
            }
        }

        if (AppUI is not null)
        {
            if (_state == AppState.Running)
            {
                AppUI.ShowNavbarUI();
            }
            else
            {
                AppUI.HideNavbarUI();
            }
        }
    }

    protected override void OnDestroy()
    {
        World.AfterUpdates.RemoveListener(AfterUpdates);
        StopRoutine(_startupRoutine);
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

        if ((Web?.IsShowingPage ?? false) || (MediaManager?.IsReviewOpen ?? false))
        {
            return;
        }

        RunApp();
    }

    private bool IsMessageShowing => Message?.IsShowingMessage ?? false;

    /// <summary>A web page, the media review, the instructions or a message answers the back key before the quit prompt does.</summary>
    private bool IsBackTakenElsewhere() =>
        (Web?.IsShowingPage ?? false) || (MediaManager?.IsReviewOpen ?? false) || (AppUI?.TakesBackKey ?? false) || IsMessageShowing;

    private void AfterUpdates()
    {
        ArManager?.UpdateTrackablePositions();
        ContentManager?.UpdateContentPositions();
        ArManager?.UpdateAttachedContent();
    }

    private void CreateDataBehaviours(AppData data)
    {
        var parent = new SceneObject("Scenes", World);
        foreach (var scene in data.Scenes)
        {
            if (scene is not null)
            {
                _scenes.Add(SceneBehaviour.Create(scene, parent.Transform));
            }
        }
    }

    private void RefreshCollectionView() => Trovary?.UpdateTrovary();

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
        if (_reportedAbsences.Add(part + "\n" + what))
        {
            Log.Debug($"[AppManager] No {part}: {what} skipped");
        }
    }
}
