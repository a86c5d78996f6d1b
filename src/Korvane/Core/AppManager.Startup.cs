using System.Collections;
using System.Globalization;
using Korvane.App;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.UI;

namespace Korvane.Core;

/// <summary>The start-up routine and its loading loops.</summary>
public sealed partial class AppManager
{
    /// <summary>Seconds of waiting on controllers before the ones not yet ready are named in the log.</summary>
    private const float SlowControllerSeconds = 10f;

    private static void Banner(string stage) => Log.Info("////////// " + stage + " ///////////");

    /// <summary>
    /// The stages of start-up in order; each logs its banner first. A stage that waits is a routine
    /// run nested, which costs no frame of its own: the frames spent are exactly those of its waits.
    /// </summary>
    private IEnumerator StartupRoutine()
    {
        var run = new StartupRun();
        BeginStartup();
        yield return GetAppData(run);
        if (run.Settings is not { } settings)
        {
            // Without data start-up goes no further; the failure message is all that is left.
            yield break;
        }

        yield return InitializeControllers();
        LoadBrowserIfNeeded(settings);
        yield return CheckCompatibility();
        SignUpForBehaviourEvents();
        yield return StartAR();
        PlayStartupVideoWhileLoading(settings);
        yield return LoadScenes();
        yield return LoadTargetImages();
        yield return LoadTrackables();
        yield return LoadContent();
        yield return PlayStartupVideo(settings);
        yield return CompleteStartup();
        yield return OpenBrowserIfNeeded(settings, run);
        yield return ShowOnBoardingIfNeeded(run);
        yield return AskForBirthdateIfNeeded();
        RunAppAfterStartup();
    }

    private void BeginStartup()
    {
        Log.Info($"[AppManager] StartApp is Mode: {(IsDevelopmentMode ? "DEVELOPMENT" : "RELEASE")} User Age: {GetUserAge().ToString(CultureInfo.InvariantCulture)}");
        if (Debug is null)
        {
            Absent("DebugController", "developer mode");
        }

        StartApp();
    }

    /// <summary>Reads the data and makes the app and scene objects from it; leaves <see cref="StartupRun.Settings"/> null when there is no data.</summary>
    private IEnumerator GetAppData(StartupRun run)
    {
        Banner("Get AppData");
        SetLoadingState(LoadingUIState.AppData);
        var reader = Data!;
        reader.GetData();
        while (!reader.IsDataLoaded)
        {
            yield return null;
        }

        if (reader.AppData is not { } appData)
        {
            DidStartupFail = true;
            Log.Error("[AppManager] Startup failed: no application data could be read");
            if (Message is not null)
            {
                Message.ShowStartupFailureMessage();
            }
            else
            {
                Absent("MessageController", "the start-up failure message");
            }

            OnStartupFailed.Invoke();
            yield break;
        }

        while (IsMessageShowing)
        {
            yield return null;
        }

        var settings = appData.Settings ??= new AppSettings();
        _appBehaviour = AppBehaviour.Create(settings, Transform);
        OnAppDataLoaded.Invoke(appData);
        HandleDataLoaded(appData);
        BroadcastEvent("on_appdata_loaded");
        run.Settings = settings;
    }

    /// <summary>Initialises every controller and waits for those that started; one that throws is logged and not waited for.</summary>
    private IEnumerator InitializeControllers()
    {
        Banner("Initialize Controllers");
        SetLoadingState(LoadingUIState.Controllers);
        var waiting = new List<IController>();
        foreach (var controller in _allController)
        {
            try
            {
                controller.Initialize();
                waiting.Add(controller);
            }
#pragma warning disable CA1031 // a controller that cannot start is logged and not waited for; start-up goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[AppManager] {controller.GetType().Name} failed to initialise: {e.GetType().Name}: {e.Message}");
            }
        }

        var started = Time.UnscaledElapsed;
        var named = false;
        while (true)
        {
            waiting.RemoveAll(c => c.IsInitialized || (c is Component { IsDestroyed: true }));
            if (waiting.Count == 0)
            {
                yield break;
            }

            if (!named && Time.UnscaledElapsed - started > SlowControllerSeconds)
            {
                named = true;
                Log.Warning("[AppManager] Still waiting for controllers to initialise: " + string.Join(", ", waiting.Select(c => c.GetType().Name)));
            }

            yield return null;
        }
    }

    private void LoadBrowserIfNeeded(AppSettings settings)
    {
        Banner("Load Browser if Needed");
        if (settings.ShowBrowserAtStartup || settings.ShowBrowserButton || IsDevelopmentMode)
        {
            if (Browser is not null)
            {
                Browser.LoadBrowser(settings.BrowserShowsScenes, settings.BrowserShowsTargetSets, settings.BrowserShowsAugmentations);
            }
            else
            {
                Absent("BrowserController", "loading the browser");
            }
        }
    }

    /// <summary>Network, minimum version and a changed version; then waits while a message it showed is up.</summary>
    private IEnumerator CheckCompatibility()
    {
        Banner("Check Compatability");
        if (!IsNetworkReachable())
        {
            ShowMessage("the no-internet message", m => m.ShowNoInternetMessage());
        }

        if (IsLatestRevisionNewer(ApplicationVersion, _minAppVersion))
        {
            Log.Info($"[AppManager] This version {ApplicationVersion} is older than the data's minimum {_minAppVersion}");
            ShowMessage("the new-version message", m => m.ShowNewVersionMessage());
        }

        if (IsNewVersion())
        {
            ClearCache();
        }

        while (IsMessageShowing)
        {
            yield return null;
        }
    }

    /// <summary>Forwards the outgoing events of every active data behaviour that exists now.</summary>
    private void SignUpForBehaviourEvents()
    {
        Banner("Signup for Behaviour Events");
        foreach (var behaviour in World.FindAll<ActionableBehaviour>())
        {
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            behaviour.OnAnalyticsEvent.AddListener(aData =>
            {
                if (Analytics is not null)
                {
                    Analytics.RecordEvent(aData);
                }
                else
                {
                    Absent("AnalyticsController", "recording analytics events");
                }
            });
            behaviour.OnLoadWebviewEvent.AddListener(url =>
            {
                if (Web is not null)
                {
                    Web.LoadWebView(url);
                }
                else
                {
                    Absent("WebController", "the web view");
                }
            });
            behaviour.OnOpenWebviewEvent.AddListener(url =>
            {
                if (Web is not null)
                {
                    Web.OpenWebView(url);
                }
                else
                {
                    Absent("WebController", "the web view");
                }
            });
            behaviour.OnProcessCommandEvent.AddListener(url =>
            {
                if (Command is not null)
                {
                    Command.ProcessUrl(url, useWebview: true);
                }
                else
                {
                    Absent("CommandController", "processing commands");
                }
            });
        }
    }

    /// <summary>Initialises the AR manager and waits until the platform runs, or goes on without AR once it has failed.</summary>
    private IEnumerator StartAR()
    {
        Banner("Start AR");
        if (ArManager is null)
        {
            Absent("ARManager", "starting AR");
            yield break;
        }

        SetLoadingState(LoadingUIState.AR);
        ArManager.Initialize();
        if (Platform is null)
        {
            Absent("PlatformController", "starting the AR platform");
            yield break;
        }

        Platform.StartPlatform();
        while (!Platform.IsPlatformRunning)
        {
            // A platform that failed to initialise never runs: waiting for it would hold start-up for ever.
            if (Platform.HasPlatformFailed)
            {
                Log.Error("[AppManager] The AR platform failed to initialise; going on without AR");
                ArManager.HandlePlatformFailed();
                yield break;
            }

            yield return null;
        }
    }

    private void PlayStartupVideoWhileLoading(AppSettings settings)
    {
        Banner("Play Startup Video");
        if (MediaManager is not null)
        {
            MediaManager.Initialize();
        }
        else
        {
            Absent("MediaManager", "media");
        }

        if (settings.StartupVideoWhileLoading && HasStartupVideo)
        {
            VideoPlayer!.LoadVideo(VideoPlayer.VideoPath);
        }
    }

    private IEnumerator LoadScenes()
    {
        Banner("Load Scenes");
        yield return LoadingLoop(Candidates(_scenes), LoadingUIState.Scenes, IsEnabledOnStartup);
    }

    private IEnumerator LoadTargetImages()
    {
        Banner("Load Target Images");
        if (ArManager is not null)
        {
            yield return LoadingLoop(Candidates(ArManager.Targets), LoadingUIState.Collections, IsEnabledOnStartup);
        }
        else
        {
            Absent("ARManager", "loading targets");
        }
    }

    /// <summary>The target sets for start-up and, when the data asks, the last one used, which is enabled again.</summary>
    private IEnumerator LoadTrackables()
    {
        Banner("Load Trackables");
        if (ArManager is not null)
        {
            var last = Preferences.GetString(LastTargetSetKey, "none");
            var sets = ArManager.TargetSets.Where(s => PassesStartupTest(s) || IsLastTargetSet(s, last)).ToList();
            yield return LoadingLoop(sets, LoadingUIState.Collections, s => IsEnabledOnStartup(s) || IsLastTargetSet(s, last));
        }
    }

    private IEnumerator LoadContent()
    {
        Banner("Load Content");
        if (ContentManager is null)
        {
            Absent("ContentManager", "loading content");
            yield break;
        }

        ContentManager.Initialize();
        var content = Candidates(ContentManager.ContentBehaviours);
        if (Preferences.GetString(AppModeKey) == DemoMode)
        {
            // A demonstration device downloads everything up front, whatever the data asks.
            foreach (var bundle in ContentManager.GetUncachedBundles())
            {
                if (!content.Contains(bundle))
                {
                    content.Add(bundle);
                }
            }
        }

        yield return LoadingLoop(content, LoadingUIState.Augmentations, IsEnabledOnStartup);
    }

    /// <summary>Plays the start-up video now unless it played while loading, and waits for it to end.</summary>
    private IEnumerator PlayStartupVideo(AppSettings settings)
    {
        Banner("Play Startup Video");
        if (!settings.StartupVideoWhileLoading && HasStartupVideo)
        {
            VideoPlayer!.LoadVideo(VideoPlayer.VideoPath);
        }

        while (VideoPlayer is { } player && (player.IsPlaying || player.IsLoading))
        {
            yield return null;
        }

        if (VideoPlayer is not null)
        {
            VideoPlayer.SetTapToStop(false);
            VideoPlayer.SetLoop(true);
        }
    }

    private IEnumerator CompleteStartup()
    {
        Banner("Startup Complete");
        SetLaunchCount(GetLaunchCount() + 1);
        SetLastVersion(ApplicationVersion);
        OnStartupComplete.Invoke();
        BroadcastEvent("on_startup");
        BroadcastEvent("on_app_startup_complete");
        while (IsMessageShowing)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Opens the browser when the data asks for it at start-up and waits while it is open. Whether
    /// content is being placed is taken here, once, for the first-run prompts too.
    /// </summary>
    private IEnumerator OpenBrowserIfNeeded(AppSettings settings, StartupRun run)
    {
        Banner("Open Browser if Needed");
        run.IsContentPlacing = ContentManager?.IsAnyContentPlacing ?? false;
        if (!run.IsContentPlacing && settings.ShowBrowserAtStartup && !(_loadLastDataset && Preferences.HasKey(LastTargetSetKey)))
        {
            if (AppUI is not null && Browser is not null)
            {
                AppUI.ShowBrowser();
                Browser.ActivateBrowser(true);
                while (Browser.IsBrowserOpen)
                {
                    yield return null;
                }
            }
            else
            {
                Absent("BrowserController", "opening the browser");
            }
        }
    }

    private IEnumerator ShowOnBoardingIfNeeded(StartupRun run)
    {
        Banner("Show On Boarding Instructions if Needed");
        if (!run.IsContentPlacing && GetShowFirstTime())
        {
            if (AppUI is not null)
            {
                AppUI.ShowOnBoarding();
                while (AppUI.IsOnOboardingShowing)
                {
                    yield return null;
                }
            }
            else
            {
                Absent("AppUIController", "the on-boarding instructions");
            }
        }
    }

    private IEnumerator AskForBirthdateIfNeeded()
    {
        Banner("Ask For Birthdate if Needed");
        if (_askForBirthdate && GetUserAge() == 0)
        {
            if (AppUI is not null)
            {
                AppUI.ShowBirthdate();
                while (AppUI.IsBirthdateShowing)
                {
                    yield return null;
                }
            }
            else
            {
                Absent("AppUIController", "asking for the birth date");
            }
        }
    }

    private void RunAppAfterStartup()
    {
        Banner("Run App");
        RunApp();
        _startupRoutine = null;
    }

    private bool HasStartupVideo => VideoPlayer is not null && !string.IsNullOrEmpty(VideoPlayer.VideoPath);

    private static bool PassesStartupTest(LoadableBehaviour behaviour) =>
        behaviour.LoadData is { } definition
        && ((!behaviour.IsLoaded && definition.LoadOnStartup) || (!behaviour.IsEnabled && definition.EnableOnStartup));

    private static bool IsEnabledOnStartup(LoadableBehaviour behaviour) => behaviour.LoadData?.EnableOnStartup ?? false;

    private static List<LoadableBehaviour> Candidates<T>(IEnumerable<T> behaviours)
        where T : LoadableBehaviour => behaviours.Where(b => !b.IsDestroyed && PassesStartupTest(b)).Cast<LoadableBehaviour>().ToList();

    private bool IsLastTargetSet(LoadableBehaviour set, string last) =>
        _loadLastDataset && set.LoadData?.Id is { Length: > 0 } id && id == last;

    /// <summary>A server on this machine needs no network.</summary>
    private bool IsNetworkReachable()
    {
        var controller = Requests ?? RequestController.Instance;
        var address = controller.ServerSettings.BaseAddress;
        return (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback) || controller.IsNetworkReachable();
    }

    private void ShowMessage(string what, Action<IAppMessages> show)
    {
        if (Message is not null)
        {
            show(Message);
        }
        else
        {
            Absent("MessageController", what);
        }
    }

    /// <summary>
    /// Loads (or enables) the candidates strictly one after another, driving the start-up bar; an
    /// empty list leaves the loading state and the bar as they were.
    /// </summary>
    private IEnumerator LoadingLoop(List<LoadableBehaviour> candidates, LoadingUIState state, Func<LoadableBehaviour, bool> enable)
    {
        var n = candidates.Count;
        if (n == 0)
        {
            yield break;
        }

        SetLoadingState(state);
        var done = 0;
        var shown = 1;
        foreach (var behaviour in candidates)
        {
            try
            {
                if (enable(behaviour))
                {
                    behaviour.EnableInstance();
                }
                else
                {
                    behaviour.LoadInstance();
                }
            }
#pragma warning disable CA1031 // one behaviour that throws must not hold the rest of start-up
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[AppManager] {behaviour.DisplayName} failed to load: {e.GetType().Name}: {e.Message}");
            }

            // A behaviour destroyed while loading would report loading for ever.
            while (behaviour.IsLoading && !behaviour.IsDestroyed)
            {
                SetStartupProgress((behaviour.LoadingProgress + done) / n, shown, n);
                yield return null;
            }

            done++;
            shown++;
        }

        SetStartupProgress(1f, n, n);
    }

    private void SetLoadingState(LoadingUIState state)
    {
        LoadingState = state;
        Log.Info("[AppManager] Loading state: " + state);
        if (AppUI is not null)
        {
            AppUI.SetLoadingUIState(state);
        }
        else
        {
            Absent("AppUIController", "showing the start-up stage");
        }
    }

    private void SetStartupProgress(float value, int complete, int total)
    {
        StartupProgress = (value, complete, total);
        if (_loggedProgress != (complete, total) || value >= 1f)
        {
            _loggedProgress = (complete, total);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[AppManager] Startup progress: {complete} of {total} ({value:0.00})"));
        }

        AppUI?.SetStartupProgress(value, complete, total);
    }

    /// <summary>What one stage of a start-up hands on to later ones.</summary>
    private sealed class StartupRun
    {
        /// <summary>The data's settings once the data is in use; null when no data could be read.</summary>
        public AppSettings? Settings { get; set; }

        /// <summary>Content was being placed when the browser stage began: the first-run prompts are skipped too.</summary>
        public bool IsContentPlacing { get; set; }
    }
}
