using System.Globalization;
using System.Text;
using Korvane.App;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.Loading;
using Korvane.Platform.Tracking;
using Korvane.UI;

namespace Korvane.Diagnostics;

/// <summary>
/// Developer mode: the application's log output on or off, the debug overlay with the on-screen
/// log (its filters, and a tap gesture that shows, hides or clears it) and the frame rate, the
/// switch between the dev, test and public content servers (which clears what was downloaded and
/// saved and restarts the application), and the reset of the application.
/// </summary>
public sealed class DebugController : BaseController<DebugController>, IDebugController, IDeveloperMode
{
    public const string DevModeKey = "dev_mode";
    public const string AppModeKey = "app_mode";
    public const string AppModeDevValue = "dev_mode";

    private readonly Queue<LogMessage> _messageQueue = new(100);
    private readonly StringBuilder _compose = new();
    private bool _showInfoMessages = true;
    private bool _showWarningMessages = true;
    private bool _showErrorMessages = true;
    private double _timeOfFirstTap;
    private int _tapCount;
    private bool _toggleLog;
    private bool _clearLog;
    private bool _debugModeEnabled;
    private bool _onScreenLogEnabled;
    private int _frameCount;
    private float _dt;
    private float _fps;
    private float _updateRate = 4f;
    private string _logText = string.Empty;
    private int _mainThread;

    public string BuildNumber { get; set; } = string.Empty;

    /// <summary>Debug mode and the on-screen log are on from the first frame.</summary>
    public bool EnableOnStartup { get; set; }

    /// <summary>Seconds allowed for each tap of a gesture.</summary>
    public float TapDuration { get; set; } = 0.3f;

    public int TapsToToggle { get; set; } = 3;

    public int TapsToClear { get; set; } = 4;

    public int MaxLogMessages { get; set; } = 100;

    public int MaxCharacterCount { get; set; } = 30000;

    /// <summary>The debug overlay, on while debug mode is.</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>The log panel.</summary>
    public SceneObject? OnScreenLogUI { get; set; }

    public Text? OnScreenFps { get; set; }

    public Text? PlatformVersionText { get; set; }

    public Text? AppVersionText { get; set; }

    public Text? BuildNumberText { get; set; }

    public Text? OnScreenLog { get; set; }

    public Toggle? DevToggle { get; set; }

    public Toggle? TestToggle { get; set; }

    public Toggle? PubToggle { get; set; }

    /// <summary>The request controller whose server mode is switched; null: the application's.</summary>
    public RequestController? Requests { get; set; }

    /// <summary>
    /// What switches the application's log output; by default the engine's one switch of all
    /// output. A host whose log must outlive developer mode gives its own.
    /// </summary>
    public Action<bool> LogOutput { get; set; } = static on => Log.Enabled = on;

    /// <summary>The scene a reload builds: the application's main scene.</summary>
    public int ReloadSceneIndex { get; set; }

    public bool IsDebugModeEnabled => _debugModeEnabled;

    public bool IsOnScreenLogEnabled => _onScreenLogEnabled;

    /// <summary>The composed text of the on-screen log (empty while it is off).</summary>
    public string LogText => _logText;

    public IReadOnlyCollection<LogMessage> Messages => _messageQueue;

    public float Fps => _fps;

    public bool ShowInfo => _showInfoMessages;

    public bool ShowWarnings => _showWarningMessages;

    public bool ShowErrors => _showErrorMessages;

    /// <summary>Switches developer mode on, on the single instance.</summary>
    public static void EnableDevMode() => Instance.SetDevMode(true);

    public bool GetDevMode()
    {
        var application = World.Application;
        var preferences = application.Preferences;
        return preferences.GetInt(DevModeKey, 0) == 1
            || preferences.GetString(AppModeKey, "normal") == AppModeDevValue
            || application.Identity.IsDebug;
    }

    public void SetDevMode(bool value)
    {
        Log.Info("SetDevMode: " + (value ? "True" : "False"));
        EnableDebugLog(value, _onScreenLogEnabled);
        World.Application.Preferences.SetInt(DevModeKey, value ? 1 : 0);
    }

    public void EnableDebugLog(bool enable) => EnableDebugLog(enable, enable);

    public void EnableDebugLog(bool enable, bool showLog)
    {
        LogOutput(enable);
        _debugModeEnabled = enable;
        Canvas?.SetActive(enable);
        EnableOnScreenLog(showLog && enable);
    }

    public void EnableOnScreenLog(bool enable)
    {
        _onScreenLogEnabled = enable;
        if (OnScreenLogUI is { } panel)
        {
            UIUtilities.EnableUI(panel, enable, immediate: true);
        }

        UpdateLog();
    }

    public void ClearLog()
    {
        _messageQueue.Clear();
        UpdateLog();
    }

    public void SetShowInfo(bool show)
    {
        _showInfoMessages = show;
        UpdateLog();
    }

    public void SetShowWarnings(bool show)
    {
        _showWarningMessages = show;
        UpdateLog();
    }

    public void SetShowErrors(bool show)
    {
        _showErrorMessages = show;
        UpdateLog();
    }

    /// <summary>The platform's, the application's and the build's numbers into their texts.</summary>
    public void LoadData(AppData data)
    {
        SetText(PlatformVersionText, "P:" + AppData.PlatformVersion);
        SetText(AppVersionText, "A:" + World.Application.Identity.Version);
        SetText(BuildNumberText, "B:" + BuildNumber);
    }

    public void SetDevevelopmentMode() => SetMode("dev");

    public void SetTestingMode() => SetMode("test");

    public void SetPublicMode() => SetMode("pub");

    /// <summary>
    /// Switches the content server: what was downloaded and saved for the other one is cleared, and
    /// the application restarts on the new one with developer mode as it was. An unknown mode is
    /// refused before anything is cleared.
    /// </summary>
    public void SetMode(string serverMode)
    {
        if (!ServerSettingsAsset.TryParseMode(serverMode, out _))
        {
            Log.Error($"[DebugController] SetMode: \"{serverMode}\" is not a server mode (dev, test or pub); nothing was changed");
            EnforceToggles();
            return;
        }

        var requests = RequestsOrApplication;
        if (requests.ServerModeName == serverMode)
        {
            return;
        }

        var devMode = GetDevMode();
        ClearCache();
        DeleteSavedFile();
        Log.Error("SetMode: " + serverMode);
        requests.SwitchServerMode(serverMode);
        SetDevMode(devMode);
        ReloadApp();
    }

    public void ResetApp()
    {
        Log.Info("[ControllerManager] ResetApp");
        ClearCache();
        DeleteSavedFile();
        ReloadApp();
    }

    void IDebugController.RestartApp() => ReloadApp();

    /// <summary>Every preference deleted, and the packages and datasets the tracking layer holds let go.</summary>
    public void ClearCache()
    {
        Log.Error("[ControllerManager] ClearCache");
        World.Application.Preferences.DeleteAll();
        World.Application.Preferences.Save();
        ForgetTrackingData();
    }

    /// <summary>The leaderboard's saved scores and the download cache, deleted.</summary>
    public void DeleteSavedFile()
    {
        var folders = World.Application.Folders;
        try
        {
            // The scores in memory go with their file, or the next save would write them back.
            if (World.Services.TryGet<LeaderboardSavedData>(out var saved))
            {
                saved.Delete();
                World.Services.Remove<LeaderboardSavedData>();
            }

            var save = Path.Combine(folders.PersistentDataPath, LeaderboardSavedData.FileName);
            if (File.Exists(save))
            {
                File.Delete(save);
            }

            if (Directory.Exists(folders.CachePath))
            {
                Directory.Delete(folders.CachePath, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[DebugController] The saved data could not all be deleted: {e.Message}");
        }
    }

    /// <summary>Builds the main scene again in place of everything there is.</summary>
    public void ReloadApp()
    {
        Log.Info("[ControllerManager] ReloadApp");
        World.Application.Preferences.SaveIfDirty();
        ForgetTrackingData();
        new SceneObject(nameof(SceneLoader), World).AddComponent<SceneLoader>().SceneIndexToLoad = ReloadSceneIndex;
    }

    /// <summary>The toggle of the current server mode on; other modes leave the toggles alone.</summary>
    public void EnforceToggles()
    {
        var toggle = RequestsOrApplication.ServerModeName switch
        {
            "dev" => DevToggle,
            "test" => TestToggle,
            "pub" => PubToggle,
            _ => null,
        };

        if (toggle is { IsOn: false })
        {
            toggle.SetIsOnWithoutNotify(true);
        }
    }

    protected override void OnEnable()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Log.Message += HandleLog;
    }

    protected override void OnDisable() => Log.Message -= HandleLog;

    protected override void Start()
    {
        EnableDebugLog(GetDevMode() || EnableOnStartup, EnableOnStartup);
        EnforceToggles();
    }

    protected override void Update()
    {
        if (!_debugModeEnabled)
        {
            return;
        }

        FollowTaps();
        CountFrames();
    }

    private RequestController RequestsOrApplication =>
        Requests is { IsDestroyed: false } requests ? requests : World.FindFirst<RequestController>(includeInactive: true) ?? RequestController.Instance;

    /// <summary>The tracking layer lets its datasets go, so that the rebuilt scene reads its own afresh.</summary>
    private void ForgetTrackingData()
    {
        if (TrackingSession.Find(World) is { } session)
        {
            foreach (var dataset in session.Datasets.ToList())
            {
                session.UnloadDataset(dataset);
            }
        }
    }

    private void FollowTaps()
    {
        var now = World.Time.UnscaledElapsed;
        if (_tapCount > 0 && now - _timeOfFirstTap >= TapDuration * _tapCount)
        {
            if (_clearLog)
            {
                ClearLog();
            }
            else if (_toggleLog)
            {
                EnableOnScreenLog(!_onScreenLogEnabled);
            }

            _tapCount = 0;
            _toggleLog = false;
            _clearLog = false;
            return;
        }

        if (!World.Input.GetPointerButtonDown(0))
        {
            return;
        }

        if (_tapCount == 0)
        {
            _timeOfFirstTap = now;
        }

        _tapCount++;
        if (_tapCount == TapsToToggle)
        {
            _toggleLog = true;
        }

        if (_tapCount == TapsToClear)
        {
            _clearLog = true;
        }
    }

    private void CountFrames()
    {
        if (OnScreenFps is null)
        {
            return;
        }

        _frameCount++;
        _dt += World.Time.UnscaledDelta;
        var period = 1f / _updateRate;
        if (_dt > period)
        {
            _fps = _frameCount / _dt;
            _frameCount = 0;
            _dt -= period;
            OnScreenFps.Content = _fps.ToString("F", CultureInfo.InvariantCulture) + " fps";
        }
    }

    private void HandleLog(LogEntry entry)
    {
        // Detail lines stay out of the on-screen log, as they stay out of the printed one.
        if (entry.Level == LogLevel.Debug)
        {
            return;
        }

        if (entry.ThreadId != _mainThread)
        {
            var world = World;
            world.MainThread.Post(() =>
            {
                if (!IsDestroyed)
                {
                    Add(entry);
                }
            });
            return;
        }

        Add(entry);
    }

    private void Add(LogEntry entry)
    {
        var type = entry.Level switch
        {
            LogLevel.Warning => LogType.Warning,
            LogLevel.Error => LogType.Error,
            _ => LogType.Info,
        };

        LogMessage? reused = null;
        while (_messageQueue.Count > 0 && _messageQueue.Count >= MaxLogMessages)
        {
            reused = _messageQueue.Dequeue();
        }

        var message = reused ?? new LogMessage();
        message.Message = entry.Text;
        message.Type = type;
        if (MaxLogMessages > 0)
        {
            _messageQueue.Enqueue(message);
        }

        UpdateLog();
    }

    private void UpdateLog()
    {
        if (!_onScreenLogEnabled)
        {
            // Lines keep coming while the log is hidden: its text is emptied once, not per line.
            _logText = string.Empty;
            if (OnScreenLog is { Content.Length: > 0 } hidden)
            {
                hidden.Content = string.Empty;
            }

            return;
        }

        var text = _compose.Clear();
        foreach (var m in _messageQueue)
        {
            switch (m.Type)
            {
                case LogType.Warning when _showWarningMessages:
                    text.Append("<color=\"yellow\">").Append(m.Message).Append("</color>\n");
                    break;
                case LogType.Info when _showInfoMessages:
                    text.Append(m.Message).Append('\n');
                    break;
                case LogType.Error or LogType.Assert or LogType.Exception when _showErrorMessages:
                    text.Append("<color=\"red\">").Append(m.Message).Append("</color>\n");
                    break;
            }
        }

        _logText = text.Length > MaxCharacterCount ? text.ToString(0, Math.Max(0, MaxCharacterCount)) : text.ToString();
        SetText(OnScreenLog, _logText);
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
